using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Sensing;

namespace Bettascape.Content.Fish;

/// <summary>
/// Keeps the fish's course from pointing straight at or away from the viewer. Seen end on, a betta
/// shows a fifth of its flank and its fins fold into slivers; so a course that would swing through
/// the line of sight is led round it instead, over the top or below, the way a fish climbs or
/// dives through a turn, and the fish keeps at least <see cref="MinAngle"/> off that line.
/// </summary>
public sealed class ProfileCourse : Component
{
    private Engine.Rendering.Camera? _camera;

    /// <summary>Least angle between the course and the line of sight, in degrees.</summary>
    public float MinAngle { get; set; } = 32f;

    public Steering? Steering { get; set; }

    /// <summary>The tank the fish swims in; on a narrow screen its sides are drawn in to what the camera sees.</summary>
    public Bounds? Tank { get; set; }

    /// <summary>Room kept inside the view's sides for the fish's body, at the tank's middle.</summary>
    public float ViewMargin { get; set; } = 0.45f;

    protected override void OnUpdate()
    {
        var steering = Steering;
        float dt = World.Time.DeltaTime;
        if (steering is null || !steering.IsRunning || !(dt > 0f)) return;
        if (_camera is null || _camera.IsDestroyed || !_camera.IsRunning) _camera = World.MainCamera;
        if (_camera is null) return;
        var pos = Transform.Position;
        if (Tank is { } swim)
        {
            // A wide turn must not carry the fish off a tall screen's sides.
            float depth = MathF.Max(1f, Vector3.Dot(swim.Center - _camera.Transform.Position, _camera.Transform.Forward));
            float seen = MathF.Max(0.6f, _camera.HalfHeightAt(depth) * _camera.Aspect - ViewMargin);
            var extents = swim.Extents with { X = MathF.Min(swim.Extents.X, seen) };
            if (steering.TankBounds is not { } now || now.Extents != extents || now.Center != swim.Center) steering.TankBounds = new Bounds(swim.Center, extents);
        }
        var view = pos - _camera.Transform.Position;
        if (view.LengthSquared() < 1e-8f) return;
        var goal = steering.Destination is { IsDestroyed: false } d ? d.Position - pos : steering.Heading;
        var course = steering.Heading;
        if (steering.TankBounds is { } walls)
        {
            // Near a wall the steering turns away from it: so does the lead, or the two pull
            // against each other and the fish stays pressed to the floor.
            if (goal.LengthSquared() > 1e-8f) goal = Vector3.Normalize(goal) + 2f * WallPush(pos, walls, steering.WallMargin);
            // Against a wall the fish slides along it: that is the course a viewer sees.
            course = Along(course, pos, walls);
        }
        // High in the tank the course is led round below the line of sight, else above it.
        var prefer = steering.TankBounds is { } tank && pos.Y > tank.Center.Y ? -Vector3.UnitY : Vector3.UnitY;
        float step = steering.TurnSpeed * MathF.PI / 180f * dt / MathF.Sin(MinAngle * MathF.PI / 180f);
        var heading = Lead(course, Vector3.Normalize(view), goal, prefer, MinAngle, step);
        if (heading == course) return;
        steering.SetHeading(heading);
        if (steering.FaceHeading) Transform.Rotation = Transform.LookRotation(steering.Heading, Vector3.UnitY);
    }

    /// <summary>
    /// <paramref name="heading"/> kept <paramref name="minDegrees"/> off the line
    /// <paramref name="view"/> (either way along it): a heading closer to the line is put on the
    /// cone at that angle and moved round it, at most <paramref name="step"/> radians, towards the
    /// side where <paramref name="goal"/> lies, passing by <paramref name="prefer"/> when the goal
    /// is on the far side. A heading outside the cone is returned unchanged.
    /// </summary>
    public static Vector3 Lead(Vector3 heading, Vector3 view, Vector3 goal, Vector3 prefer, float minDegrees, float step)
    {
        float along = Vector3.Dot(heading, view);
        float cosMin = MathF.Cos(minDegrees * MathF.PI / 180f);
        if (MathF.Abs(along) <= cosMin) return heading;
        var across = Across(heading, view) ?? Across(prefer, view) ?? Vector3.UnitX;
        if (Across(goal, view) is { } wanted)
        {
            float cos = Math.Clamp(Vector3.Dot(across, wanted), -1f, 1f);
            float angle = MathF.Acos(cos);
            float sense = Vector3.Dot(Vector3.Cross(across, wanted), view);
            // Straight across the line from the goal: go round by the preferred side.
            if (cos < -0.98f && Across(prefer, view) is { } by) sense = Vector3.Dot(Vector3.Cross(across, by), view);
            float turn = MathF.Min(angle, step) * (sense < 0f ? -1f : 1f);
            across = Vector3.Normalize(Vector3.Transform(across, Quaternion.CreateFromAxisAngle(view, turn)));
        }
        float sinMin = MathF.Sin(minDegrees * MathF.PI / 180f);
        return Vector3.Normalize(MathF.Sign(along) * cosMin * view + sinMin * across);
    }

    /// <summary>Each axis 0..1: how strongly, and which way, the walls push a fish within <paramref name="margin"/> of them.</summary>
    private static Vector3 WallPush(Vector3 p, Bounds tank, float margin)
    {
        if (margin <= 0f) return Vector3.Zero;
        var lo = tank.Min + new Vector3(margin);
        var hi = tank.Max - new Vector3(margin);
        return new Vector3(Axis(p.X, lo.X, hi.X), Axis(p.Y, lo.Y, hi.Y), Axis(p.Z, lo.Z, hi.Z));

        float Axis(float v, float low, float high) =>
            low > high ? 0f : v < low ? MathF.Min(1f, (low - v) / margin) : v > high ? -MathF.Min(1f, (v - high) / margin) : 0f;
    }

    /// <summary>The heading with what a wall the fish touches stops taken out (unchanged if nothing is left).</summary>
    private static Vector3 Along(Vector3 heading, Vector3 p, Bounds tank)
    {
        const float touching = 1e-3f;
        var h = heading;
        if ((p.X <= tank.Min.X + touching && h.X < 0f) || (p.X >= tank.Max.X - touching && h.X > 0f)) h.X = 0f;
        if ((p.Y <= tank.Min.Y + touching && h.Y < 0f) || (p.Y >= tank.Max.Y - touching && h.Y > 0f)) h.Y = 0f;
        if ((p.Z <= tank.Min.Z + touching && h.Z < 0f) || (p.Z >= tank.Max.Z - touching && h.Z > 0f)) h.Z = 0f;
        return h.LengthSquared() > 1e-6f ? Vector3.Normalize(h) : heading;
    }

    private static Vector3? Across(Vector3 v, Vector3 view)
    {
        var a = v - Vector3.Dot(v, view) * view;
        return a.LengthSquared() < 1e-8f ? null : Vector3.Normalize(a);
    }
}
