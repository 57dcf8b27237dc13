using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// Gives a perspective camera the framing of an orthographic size: the field of view is chosen
/// so that, at <see cref="ReferenceDistance"/> in front of the camera, half the view's height is
/// the camera's orthographic size. The size framing thus shows as it would on an orthographic
/// camera, while moving the rig back (the fish distance) still makes the fish smaller. A view
/// never gets narrower than <see cref="MinHalfWidth"/> at that distance, so a size meant for a
/// wide screen cannot crop the tank on a tall one.
/// </summary>
public sealed class CameraLens : Component
{
    public float ReferenceDistance { get; set; } = 6f;

    public float MinHalfWidth { get; set; } = 1.15f;

    /// <summary>Where the haze begins, measured for the camera at its reference distance.</summary>
    public float FogStart { get; set; } = 6f;

    /// <summary>Where everything has faded into the background, at the reference distance.</summary>
    public float FogEnd { get; set; } = 17f;

    /// <summary>
    /// The floor's far edge (its height and its z), or none: where it is in view the haze closes
    /// just short of it (<see cref="EdgeShare"/>), however the camera stands, rather than at
    /// <see cref="FogEnd"/> with the floor beyond that wholly in the haze.
    /// </summary>
    public (float Height, float FarZ)? FloorEdge { get; set; }

    /// <summary>How many times the haze's end the floor's edge lies at least.</summary>
    public float EdgeShare { get; set; } = 1.02f;

    /// <summary>
    /// How many of the screen's rows of floor at least lie wholly in the haze before its edge, so
    /// that the far water shows as the background colour there on a small screen as well, where
    /// <see cref="EdgeShare"/> alone leaves less than a row.
    /// </summary>
    public float EdgeRows { get; set; }

    protected override void OnCreate() => Apply();

    protected override void OnAfterStep() => Apply();

    /// <summary>The vertical field of view in degrees for a camera of this size and aspect.</summary>
    public static float FieldOfViewFor(float orthographicSize, float aspect, float referenceDistance, float minHalfWidth)
    {
        float half = orthographicSize;
        if (aspect > 0f && half * aspect < minHalfWidth) half = minHalfWidth / aspect;
        float fov = 2f * MathF.Atan(half / referenceDistance) * (180f / MathF.PI);
        return Math.Clamp(fov, 5f, 120f);
    }

    public void Apply()
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        cam.Projection = Projection.Perspective;
        cam.FieldOfView = FieldOfViewFor(cam.OrthographicSize, cam.Aspect, ReferenceDistance, MinHalfWidth);
        // The haze belongs to the tank, not to the camera: stepping back moves it back as well.
        float back = Transform.Parent is { } rig ? MathF.Max(0f, -rig.LocalPosition.Z) : 0f;
        cam.FogStart = FogStart + back;
        cam.FogEnd = FogEnd + back;
        if (FloorEdge is { } edge && NearestEdge(cam, edge.Height, edge.FarZ) is not null)
        {
            // The edge lies at one haze depth along its length, wherever it is in view.
            float nearest = Camera.HazeDepth(new System.Numerics.Vector3(Transform.Position.X, edge.Height, edge.FarZ) - Transform.Position, Transform.Forward);
            cam.FogEnd = MathF.Max(cam.FogEnd, nearest / MathF.Max(1f, EdgeShare));
            if (EdgeRows > 0f && DepthPerRow(cam, edge.Height, edge.FarZ, World.Display.Resolution.Height) is { } perRow)
                cam.FogEnd = MathF.Max(cam.FogStart + 1f, MathF.Min(cam.FogEnd, nearest - EdgeRows * perRow));
        }
    }

    /// <summary>
    /// How much view depth a row of the screen <paramref name="rows"/> high spans on the floor
    /// at its far edge straight ahead, coming towards the camera; null where that is not in front.
    /// </summary>
    public static float? DepthPerRow(Camera cam, float height, float farZ, int rows)
    {
        var t = cam.Transform;
        if (cam.Projection != Projection.Perspective || rows <= 0) return null;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var at = new System.Numerics.Vector3(t.Position.X, height, farZ) - t.Position;
        float depth = System.Numerics.Vector3.Dot(at, t.Forward), up = System.Numerics.Vector3.Dot(at, t.Up);
        if (depth <= cam.NearClip) return null;
        // Stepping along the floor by s towards the camera, the screen height up / (depth tanY) moves by this much a unit.
        float fz = t.Forward.Z, uz = t.Up.Z;
        float perUnit = MathF.Abs(up * fz - uz * depth) / (depth * depth * tanY) * 0.5f * rows;
        return perUnit > 1e-6f && fz > 1e-6f ? fz / perUnit : null;
    }

    /// <summary>
    /// The least view depth of the line x = anything, y = <paramref name="height"/>, z =
    /// <paramref name="farZ"/> where it is in view; null when none of it is. The depth runs
    /// evenly along the line, so the least is at an end of what the view's sides cut from it.
    /// </summary>
    public static float? NearestEdge(Camera cam, float height, float farZ)
    {
        var t = cam.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        if (cam.Projection != Projection.Perspective) return null;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * cam.Aspect;
        var at = new System.Numerics.Vector3(eye.X, height, farZ) - eye;
        // Along the line: p(s) = at + s * x̂; depth and sideways offset are linear in s.
        float d0 = System.Numerics.Vector3.Dot(at, forward), dS = forward.X;
        float r0 = System.Numerics.Vector3.Dot(at, right), rS = right.X;
        float? nearest = null;
        foreach (float sign in stackalloc[] { -1f, 1f })
        {
            // r(s) = sign * tanX * d(s): the line meets one side of the view.
            float denominator = rS - sign * tanX * dS;
            if (MathF.Abs(denominator) < 1e-6f) continue;
            float s = (sign * tanX * d0 - r0) / denominator;
            var p = at + new System.Numerics.Vector3(s, 0f, 0f);
            float depth = System.Numerics.Vector3.Dot(p, forward);
            if (depth <= cam.NearClip || MathF.Abs(System.Numerics.Vector3.Dot(p, up)) > depth * tanY * 1.001f) continue;
            nearest = nearest is { } n ? MathF.Min(n, depth) : depth;
        }
        return nearest;
    }
}
