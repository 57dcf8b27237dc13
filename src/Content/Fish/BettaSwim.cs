using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Fish;

/// <summary>
/// Animates the betta's skeleton from how its object moves: a wave runs down the spine to the
/// tail, faster and wider with speed; the body curves and banks into turns; the fins trail with
/// lag and ripple, fold back at speed and flare when the fish hovers. The visible body turns
/// smoothly towards the direction of travel, so a sudden change of course never snaps it round.
/// </summary>
public sealed class BettaSwim : Component
{
    private Vector3 _previous;
    private bool _hasPrevious;
    private float _speed;
    private float _turn;
    private float _finTurn;
    private float _phase;
    private float _time;
    private Quaternion _heading = Quaternion.Identity;
    private bool _headingSet;
    private Engine.Rendering.Camera? _camera;
    private float _showSide = 1f;
    private float _fling;
    private float _flankRoll;
    private float _sightSide = 1f;

    /// <summary>The skeleton's transforms, indexed as <see cref="BettaSkeleton.Bones"/>.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The object that carries the visible fish (turned and banked here).</summary>
    public Transform? Body { get; set; }

    /// <summary>Tail beats per second while hovering.</summary>
    public float IdleBeat { get; set; } = 0.8f;

    /// <summary>Extra beats per second for each unit of speed.</summary>
    public float BeatPerSpeed { get; set; } = 2.4f;

    public float MaxBeat { get; set; } = 4.2f;

    /// <summary>How quickly the visible body turns towards its course (per second).</summary>
    public float TurnResponse { get; set; } = 4.5f;

    /// <summary>Bank angle per radian per second of turning, in radians.</summary>
    public float BankPerTurn { get; set; } = 0.32f;

    public float MaxBank { get; set; } = 0.55f;

    /// <summary>
    /// Most roll, in radians, with which the fish turns a flank to the viewer while it swims
    /// towards or away from them: its back or belly seen from behind shows half what its side does.
    /// </summary>
    public float MaxFlankRoll { get; set; } = 1.3f;

    /// <summary>
    /// How far, in radians, the tail swings aside (the dorsal and anal fins a third as far) when
    /// the fish swims straight at or away from the viewer: rolling cannot show a fin seen along
    /// its own plane, bending it out of that plane does.
    /// </summary>
    public float EndOnFling { get; set; } = 0.7f;

    /// <summary>
    /// Least angle, in degrees, between the visible body's axis and the line of sight, whatever
    /// the course does (a course pressed against the tank's floor, or the body catching up with a
    /// turn, can point along the line): seen end on a betta shows a fifth of its flank.
    /// </summary>
    public float MinSightAngle { get; set; } = 30f;

    /// <summary>Speed in units per second at which the fins are fully folded back.</summary>
    public float CruiseSpeed { get; set; } = 1.1f;

    public float Speed => _speed;

    public float TurnRate => _turn;

    /// <summary>The phase of the tail beat in radians.</summary>
    public float Phase => _phase;

    protected override void OnStart()
    {
        _previous = Transform.Position;
        _hasPrevious = true;
        _heading = Transform.Rotation;
        _headingSet = true;
        Pose(0f);
    }

    protected override void OnAfterStep() => Animate(World.Time.DeltaTime);

    /// <summary>Advances the animation by <paramref name="dt"/> seconds.</summary>
    public void Animate(float dt)
    {
        if (!(dt > 0f)) return;
        var pos = Transform.Position;
        var velocity = _hasPrevious ? (pos - _previous) / dt : Vector3.Zero;
        _previous = pos;
        _hasPrevious = true;
        if (!_headingSet)
        {
            _heading = Transform.Rotation;
            _headingSet = true;
        }

        float raw = velocity.Length();
        // A teleport (a refresh, a respawn) is not a sprint.
        if (raw > 20f) raw = 0f;
        _speed += (raw - _speed) * (1f - MathF.Exp(-dt * 4f));

        var before = Vector3.Transform(Vector3.UnitZ, _heading);
        if (raw > 0.06f && raw <= 20f)
        {
            var dir = velocity / raw;
            // Fish climb and dive at an angle; they never stand on their tail, and a fish
            // drifting slowly up or down (hovering at the target) keeps nearly level.
            float pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
            float limit = 0.75f * Math.Clamp(raw / 0.6f, 0.3f, 1f);
            if (MathF.Abs(pitch) > limit)
            {
                var flat = new Vector3(dir.X, 0f, dir.Z);
                flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Transform(Vector3.UnitZ, _heading) with { Y = 0f };
                if (flat.LengthSquared() < 1e-8f) flat = Vector3.UnitZ;
                flat = Vector3.Normalize(flat);
                dir = flat * MathF.Cos(limit) + Vector3.UnitY * (MathF.Sin(limit) * MathF.Sign(pitch));
            }
            var want = Transform.LookRotation(dir, Vector3.UnitY);
            _heading = Quaternion.Normalize(Quaternion.Slerp(_heading, want, 1f - MathF.Exp(-dt * TurnResponse)));
        }
        if (_camera is null || _camera.IsDestroyed || !_camera.IsRunning) _camera = World.MainCamera;
        if (_camera is not null) _heading = OffSight(_heading, pos - _camera.Transform.Position, MinSightAngle, ref _sightSide);
        var after = Vector3.Transform(Vector3.UnitZ, _heading);
        float yawBefore = MathF.Atan2(before.X, before.Z);
        float yawAfter = MathF.Atan2(after.X, after.Z);
        float dyaw = yawAfter - yawBefore;
        if (dyaw > MathF.PI) dyaw -= MathF.Tau;
        if (dyaw < -MathF.PI) dyaw += MathF.Tau;
        float rate = dyaw / dt;
        _turn += (rate - _turn) * (1f - MathF.Exp(-dt * 5f));
        _finTurn += (_turn - _finTurn) * (1f - MathF.Exp(-dt * 1.8f));

        float beat = MathF.Min(MaxBeat, IdleBeat + BeatPerSpeed * _speed);
        _phase = (_phase + MathF.Tau * beat * dt) % (MathF.Tau * 1000f);
        _time += dt;

        // Seen end on, the tall fins would shrink to slivers: the fish rolls to show them, as a
        // betta displaying does, towards the side it is turning to.
        float endOn = 0f, flank = 0f, lean = 0f;
        var cam = _camera;
        if (cam is not null)
        {
            var view = pos - cam.Transform.Position;
            if (view.LengthSquared() > 1e-8f)
            {
                var v = Vector3.Normalize(view);
                float along = MathF.Abs(Vector3.Dot(after, v));
                endOn = Smooth(0.6f, 0.95f, along);
                lean = Vector3.Dot(Vector3.Transform(Vector3.UnitX, _heading), v);
                flank = FlankAngle(_heading, v, _flankRoll) * Smooth(0.3f, 0.75f, along);
            }
        }
        _flankRoll += (Math.Clamp(flank, -MaxFlankRoll, MaxFlankRoll) - _flankRoll) * (1f - MathF.Exp(-dt * 3f));
        if (MathF.Abs(_turn) > 0.25f) _showSide = _turn > 0f ? -1f : 1f;
        // Held off the line of sight, the tail swings to the side that takes it further off it.
        else if (MathF.Abs(lean) > 0.05f) _showSide = -MathF.Sign(lean);
        // Quicker than the roll: a turn sweeps through the end-on view in well under a second.
        _fling += (endOn * _showSide - _fling) * (1f - MathF.Exp(-dt * 5f));

        if (Body is not null)
        {
            float bank = Math.Clamp(-_turn * BankPerTurn, -MaxBank, MaxBank) + _flankRoll;
            Body.Rotation = _heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Math.Clamp(bank, -MaxBank - MaxFlankRoll, MaxBank + MaxFlankRoll));
        }
        Pose(_time);
    }

    private void Pose(float t)
    {
        var boneDefs = BettaSkeleton.Bones;
        if (Bones.Length != boneDefs.Count) return;
        float speedNorm = Math.Clamp(_speed / CruiseSpeed, 0f, 1f);
        float bodyAmp = MathF.Min(0.36f, 0.08f + 0.25f * _speed);
        float turn = Math.Clamp(_turn, -3f, 3f);
        float finTurn = Math.Clamp(_finTurn, -3f, 3f);
        const float waveLength = 0.95f;

        // Spine: absolute angles along the body, applied as differences down the chain.
        float previous = 0f;
        for (int i = 0; i < BettaSkeleton.SpineCount; i++)
        {
            float x = boneDefs[i].Along;
            float env = 0.12f + 0.88f * x * x;
            // The head yaws a little against the tail's beat, as a swimming fish's does: the
            // body swings about a point behind the head instead of the head leading stiffly.
            float recoil = -0.3f * bodyAmp * (1f - x) * (1f - x) * MathF.Sin(_phase - MathF.Tau / waveLength);
            float angle = bodyAmp * env * MathF.Sin(_phase - MathF.Tau * x / waveLength) + recoil - 0.22f * turn * x;
            Bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle - previous);
            previous = angle;
        }

        float caudalAmp = MathF.Min(0.5f, 0.14f + 0.3f * _speed);
        for (int i = BettaSkeleton.SpineCount; i < boneDefs.Count; i++)
        {
            var boneDef = boneDefs[i];
            switch (boneDef.Role)
            {
                case BoneRole.Caudal:
                {
                    int centre = (BettaShape.CaudalRays - 1) / 2;
                    float outer = MathF.Abs(boneDef.Chain - centre) / (float)centre;
                    float lag = 0.75f * (boneDef.Segment + 1) + 0.45f * outer;
                    float flow = 0.07f * MathF.Sin(0.9f * t + boneDef.Chain * 1.3f + boneDef.Segment * 0.8f);
                    // In a turn the tail trails out to the side, so it shows its face rather than its edge.
                    // Seen end on it swings further aside, to the side it trails to in the turn.
                    float swing = (caudalAmp * MathF.Sin(_phase - MathF.Tau / waveLength - lag) + flow - 0.2f * finTurn + EndOnFling * _fling) / BettaShape.CaudalSegments;
                    var q = Quaternion.CreateFromAxisAngle(boneDef.SwingAxis, swing);
                    if (boneDef.Segment == 0)
                    {
                        float side = MathF.Sign(BettaShape.CaudalRayAngle(boneDef.Chain));
                        // At speed the tail narrows; hovering, it breathes open and shut.
                        float spread = side * (-0.2f * speedNorm + 0.05f * MathF.Sin(0.45f * t));
                        q = q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spread);
                    }
                    else
                    {
                        // The outer rays droop a little more the further they reach.
                        q = q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.03f * (1f - speedNorm) * MathF.Sign(BettaShape.CaudalRayAngle(boneDef.Chain)));
                    }
                    Bones[i].LocalRotation = q;
                    break;
                }
                case BoneRole.Dorsal:
                case BoneRole.Anal:
                {
                    bool dorsal = boneDef.Role == BoneRole.Dorsal;
                    int stations = dorsal ? BettaShape.DorsalStations : BettaShape.AnalStations;
                    float k = boneDef.Chain / (float)(stations - 1);
                    float amp = (dorsal ? 0.12f : 0.1f) + 0.16f * MathF.Min(1.5f, _speed);
                    float swing = amp * (0.5f + k) * MathF.Sin(_phase - MathF.Tau * boneDef.Along / waveLength - 0.9f - 0.6f * k)
                        + 0.06f * MathF.Sin(0.8f * t + boneDef.Chain * 0.9f + (dorsal ? 0f : 2f))
                        - 0.1f * finTurn * (0.5f + k)
                        + EndOnFling * 0.33f * _fling * (0.5f + k);
                    float fold = (dorsal ? -1f : 1f) * (0.32f * speedNorm - 0.05f * MathF.Sin(0.5f * t + 1f));
                    Bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(boneDef.SwingAxis, swing) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, fold * (0.4f + 0.6f * k));
                    break;
                }
                case BoneRole.Pectoral:
                {
                    float sign = boneDef.Chain == 0 ? 1f : -1f;
                    // Pectorals never rest: fast little beats, alternating sides, tucked in at speed.
                    float flutter = 0.45f * MathF.Sin(MathF.Tau * 3.4f * t + boneDef.Chain * MathF.PI);
                    float tuck = -0.35f * speedNorm;
                    Bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * (flutter * (1f - 0.5f * speedNorm) + tuck + 0.1f))
                        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f * MathF.Sin(MathF.Tau * 3.4f * t + 1f + boneDef.Chain * MathF.PI));
                    break;
                }
                case BoneRole.Ventral:
                {
                    float sign = boneDef.Chain == 0 ? 1f : -1f;
                    float sway = 0.16f * MathF.Sin(1.4f * t + boneDef.Chain * 1.7f) - 0.12f * finTurn;
                    Bones[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sway + sign * 0.05f)
                        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f * speedNorm);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// <paramref name="heading"/> turned about the vertical, by the least turn, so that its
    /// forward axis lies at least <paramref name="minDegrees"/> off the line <paramref name="view"/>
    /// (either way along it). A turn about the vertical shows the flank; tilting the nose up or down
    /// would show the back or the belly. Of two equal turns, the one to <paramref name="side"/> (+1 or -1).
    /// </summary>
    public static Quaternion OffSight(Quaternion heading, Vector3 view, float minDegrees, ref float side)
    {
        if (view.LengthSquared() < 1e-8f || !(minDegrees > 0f)) return heading;
        var v = Vector3.Normalize(view);
        float cosMin = MathF.Cos(minDegrees * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        if (MathF.Abs(Vector3.Dot(forward, v)) <= cosMin) return heading;
        float left = Least(-1f), right = Least(1f);
        float yaw;
        if (MathF.Abs(left - right) < 1e-3f) yaw = side * right;
        else if (right < left) { yaw = right; side = 1f; }
        else { yaw = -left; side = -1f; }
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * heading);

        // The least turn one way that clears the line, by halving (a quarter turn at most).
        float Least(float sign)
        {
            float lo = 0f, hi = MathF.PI / 2f;
            if (!Clear(sign * hi)) return hi;
            for (int i = 0; i < 14; i++)
            {
                float mid = 0.5f * (lo + hi);
                if (Clear(sign * mid)) hi = mid;
                else lo = mid;
            }
            return hi;
        }

        bool Clear(float angle) =>
            MathF.Abs(Vector3.Dot(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)), v)) <= cosMin + 1e-5f;
    }

    /// <summary>
    /// The roll about the fish's own axis that turns one of its flanks squarely to a viewer
    /// looking along <paramref name="view"/> (the nearer of the two flanks, so at most a quarter turn,
    /// unless the other is as near and nearer to the <paramref name="current"/> roll).
    /// </summary>
    private static float FlankAngle(Quaternion heading, Vector3 view, float current)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var want = view - Vector3.Dot(view, forward) * forward;
        if (want.LengthSquared() < 1e-8f) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var up = Vector3.Transform(Vector3.UnitY, heading);
        float angle = MathF.Atan2(Vector3.Dot(want, up), Vector3.Dot(want, right));
        if (angle > MathF.PI / 2f) angle -= MathF.PI;
        else if (angle < -MathF.PI / 2f) angle += MathF.PI;
        // Seen square from behind or below, both flanks are a quarter turn away: keep rolling to
        // the one already on the way, or the two pull the roll back and forth and it stays at none.
        float other = angle - MathF.CopySign(MathF.PI, angle);
        if (MathF.Abs(other) < MathF.PI / 2f + 0.35f && MathF.Abs(other - current) < MathF.Abs(angle - current)) angle = other;
        return angle;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
