using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Particles;

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>
/// Emits, moves and ages particles in the frame loop. Particle storage is allocated once
/// (<see cref="MaxParticles"/>); a step allocates nothing. Child systems are the particle
/// systems on descendant objects: <see cref="Play"/> and <see cref="Stop"/> reach them too.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = [];
    private int _count;
    private float _emitAccumulator;
    private float _playTime;
    private uint _rng = 0x9E3779B9u;
    private Vector3 _lastEmitterPosition;

    public bool PlayOnStart { get; set; } = true;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of one emission cycle; a non-looping system stops emitting after it.</summary>
    public float Duration { get; set; } = 5f;
    public FloatRange StartLifetime { get; set; } = new(5f, 5f);
    public FloatRange StartSpeed { get; set; } = new(1f, 1f);
    /// <summary>A velocity in world units per second added to every new particle's own.</summary>
    public Vector3 StartVelocity { get; set; }
    public FloatRange StartSize { get; set; } = new(0.1f, 0.1f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the world's gravity.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Velocity lost per second, 0..1.</summary>
    public float Drag { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;
    public int MaxParticles { get; set; } = 500;
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst { get; set; }

    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public NoiseModule Noise { get; } = new();
    public WobbleModule Wobble { get; } = new();

    /// <summary>The material particles are drawn with (a particle shader kind).</summary>
    public Material? Material { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    /// <summary>The live particles, positions in world space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public void Play(bool withChildren = true)
    {
        EnsureStorage();
        if (!IsPlaying)
        {
            IsPlaying = true;
            _playTime = 0f;
            if (Burst > 0) Emit(Burst);
        }
        if (withChildren) ForChildren(static c => c.Play(false));
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(c => c.Stop(false, clear));
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, as many as fit.</summary>
    public void Emit(int n)
    {
        EnsureStorage();
        for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
    }

    protected internal override void OnCreate() => _rng ^= (uint)GetHashCode() * 2654435761u;

    protected internal override void OnEnabled()
    {
        _lastEmitterPosition = Transform.Position;
        if (PlayOnStart) Play(false);
    }

    protected internal override void OnDisabled()
    {
        // Hidden systems start afresh when shown again.
        _count = 0;
        IsPlaying = false;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds; called by the world each step.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureStorage();
        var emitterPos = Transform.Position;
        var emitterDelta = emitterPos - _lastEmitterPosition;
        _lastEmitterPosition = emitterPos;

        var gravity = World.Physics.Gravity * GravityModifier;
        float dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float time = World.Time.Time;
        bool follow = SimulationSpace == SimulationSpace.Local;

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            if (Noise.Enabled)
            {
                float ph = p.Random * 100f + time * Noise.Frequency * MathF.Tau;
                p.Velocity += new Vector3(MathF.Sin(ph), MathF.Sin(ph * 1.31f + 1.7f), MathF.Cos(ph * 0.87f + 0.3f)) * (Noise.Strength * dt);
            }
            p.Position += p.Velocity * dt;
            if (Wobble.Enabled && Wobble.Amplitude > 0f)
            {
                // The step of A·sin(w·age + phase): the offset from the path stays within ±A.
                float w = Wobble.Frequency * MathF.Tau;
                float ph = p.Random * MathF.Tau;
                float before = p.Age - dt;
                p.Position += new Vector3(
                    MathF.Sin(w * p.Age + ph) - MathF.Sin(w * before + ph),
                    0f,
                    MathF.Cos(w * 0.83f * p.Age + ph * 1.7f) - MathF.Cos(w * 0.83f * before + ph * 1.7f)) * Wobble.Amplitude;
            }
            if (follow) p.Position += emitterDelta;
            UpdateLook(ref p);
        }

        if (!IsPlaying) return;
        _playTime += dt;
        if (!Loop && _playTime > Duration)
        {
            IsPlaying = false;
            return;
        }
        if (Emission.Enabled && Emission.RateOverTime > 0f)
        {
            _emitAccumulator += Emission.RateOverTime * dt;
            // Bound the catch-up after a long pause so one frame never floods the system.
            if (_emitAccumulator > _particles.Length) _emitAccumulator = _particles.Length;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                if (_count >= _particles.Length) continue;
                Spawn();
            }
        }
    }

    private void Spawn()
    {
        ref var p = ref _particles[_count++];
        p.Random = NextFloat();
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.001f, StartLifetime.Lerp(NextFloat()));
        p.StartSize = StartSize.Lerp(NextFloat());
        p.StartColor = StartColor;
        float speed = StartSpeed.Lerp(NextFloat());
        var (pos, dir) = SamplePoint();
        p.Position = pos;
        p.Velocity = dir * speed + StartVelocity;
        UpdateLook(ref p);
    }

    private void UpdateLook(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Color = ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(t, p.Random) : p.StartColor;
        float s = 1f;
        if (SizeOverLifetime.Enabled)
        {
            var m = SizeOverLifetime;
            s = t < m.PeakTime && m.PeakTime > 0f
                ? m.Start + (1f - m.Start) * (t / m.PeakTime)
                : 1f + (m.End - 1f) * (m.PeakTime >= 1f ? 0f : (t - m.PeakTime) / (1f - m.PeakTime));
        }
        p.Size = p.StartSize * s;
    }

    private (Vector3 Position, Vector3 Direction) SamplePoint()
    {
        var t = Transform;
        if (!Shape.Enabled) return (t.Position, t.Up);
        switch (Shape.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = RandomUnitVector();
                float r = Shape.Shell ? Shape.Radius : Shape.Radius * MathF.Cbrt(NextFloat());
                return (t.TransformPoint(d * r), t.TransformDirection(d));
            }
            case ShapeKind.Box:
            {
                var local = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f) * Shape.BoxSize;
                return (t.TransformPoint(local), t.Up);
            }
            case ShapeKind.Ring:
            {
                float phi = NextFloat() * MathF.Tau;
                var d = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
                return (t.TransformPoint(d * Shape.Radius), t.TransformDirection(d));
            }
            case ShapeKind.Cone:
            {
                float a = Shape.Angle * Euler.Deg2Rad * MathF.Sqrt(NextFloat());
                float phi = NextFloat() * MathF.Tau;
                var d = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                var basePoint = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi)) * (Shape.Radius * MathF.Sqrt(NextFloat()));
                return (t.TransformPoint(basePoint), t.TransformDirection(d));
            }
            case ShapeKind.SkinnedMeshDrawer when EngineObject.IsAlive(Shape.SkinnedMeshDrawer):
            {
                var smr = Shape.SkinnedMeshDrawer;
                int count = smr.VertexCount;
                if (count == 0) return (t.Position, t.Up);
                var only = Shape.Vertices;
                int i = only is { Length: > 0 }
                    ? only[Math.Min(only.Length - 1, (int)(NextFloat() * only.Length))]
                    : (int)(NextFloat() * (count - 1) + 0.5f);
                if ((uint)i >= (uint)count) return (t.Position, t.Up);
                // Only the sampled vertex is deformed: skinning the whole mesh for a few points
                // a frame would cost more than the rest of the frame's logic.
                var (p, nrm) = smr.SkinVertex(i);
                var st = smr.Transform;
                return (st.TransformPoint(p), st.TransformDirection(nrm));
            }
            default:
                return (t.Position, t.Up);
        }
    }

    private Vector3 RandomUnitVector()
    {
        float z = NextFloat() * 2f - 1f;
        float phi = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    // xorshift: cheap, allocation-free and independent of the world's shared random.
    private float NextFloat()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private void EnsureStorage()
    {
        int max = Math.Max(1, MaxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void ForChildren(Action<ParticleSystem> action) => ForDescendants(Transform, action);

    private static void ForDescendants(Transform t, Action<ParticleSystem> action)
    {
        foreach (var child in t.Children)
        {
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps is not null) action(ps);
            ForDescendants(child, action);
        }
    }
}
