using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// Evens out how much light the fish's particles give under each colour gradient. The presets
/// differ up to sevenfold (some fade in and out or keep a low alpha, some pass through black), so
/// a gradient other than the reference would look as if the particles had got weaker. Whenever the
/// gradient is replaced, the particles' opacity and size are scaled to bring its glow near the
/// reference's; the gradient's own keys are left as they are.
/// </summary>
public sealed class GlowBalance : Component
{
    private ParticleColor? _seen;
    private FloatRange _baseSize;
    private bool _hasBase;

    /// <summary>The glow every gradient is brought towards (that of the default gradient at the base size).</summary>
    public float Reference { get; set; } = 1f;

    /// <summary>Most the particles may grow to make up for a dim gradient.</summary>
    public float MaxSizeGain { get; set; } = 1.45f;

    /// <summary>Most the particles' light may be raised beyond their gradient's own alpha.</summary>
    public float MaxBrightGain { get; set; } = 1.6f;

    /// <summary>The scale on the particles' opacity now (the material's alpha).</summary>
    public float AlphaGain { get; private set; } = 1f;

    /// <summary>The scale on the particles' start size now.</summary>
    public float SizeGain { get; private set; } = 1f;

    protected override void OnUpdate() => Follow();

    /// <summary>Balances the particles for their gradient if it changed since the last look.</summary>
    public void Follow()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        if (!_hasBase)
        {
            _baseSize = ps.StartSize;
            _hasBase = true;
        }
        var colour = ps.ColorOverLifetime.Color;
        if (ReferenceEquals(colour, _seen)) return;
        _seen = colour;
        float glow = Glow(colour, ps.SizeOverLifetime);
        float need = glow > 1e-5f ? Reference / glow : 1f;
        (AlphaGain, SizeGain) = Gains(need, MaxAlpha(colour));
        ps.StartSize = new FloatRange(_baseSize.Min * SizeGain, _baseSize.Max * SizeGain);
        if (ps.Material is { } m) m.Color = m.Color.WithAlpha(AlphaGain);
    }

    /// <summary>
    /// How an increase of <paramref name="need"/> in light is shared out: first the opacity up to
    /// full (the gradient's brightest alpha key times it reaches 1), then size, then a little
    /// more light; a gradient brighter than the reference is only dimmed.
    /// </summary>
    public (float Alpha, float Size) Gains(float need, float maxAlpha)
    {
        if (need <= 1f) return (need, 1f);
        float alpha = MathF.Min(need, 1f / MathF.Max(maxAlpha, 0.05f));
        alpha = MathF.Max(alpha, 1f);
        float rest = need / alpha;
        float size = Math.Clamp(MathF.Sqrt(rest), 1f, MaxSizeGain);
        rest /= size * size;
        alpha *= Math.Clamp(rest, 1f, MaxBrightGain);
        return (alpha, size);
    }

    /// <summary>
    /// A particle's light averaged over its life: its area (size over lifetime squared) times the
    /// brightness the glow draws its colour with (dim keys lifted as the glow program does) times its alpha.
    /// </summary>
    public static float Glow(ParticleColor colour, SizeOverLifetimeModule size)
    {
        ArgumentNullException.ThrowIfNull(colour);
        ArgumentNullException.ThrowIfNull(size);
        const int samples = 64;
        float sum = 0f;
        for (int i = 0; i < samples; i++)
        {
            float t = (i + 0.5f) / samples;
            var c = colour.Evaluate(t);
            float s = SizeAt(size, t);
            sum += s * s * Light(c);
        }
        return sum / samples;
    }

    /// <summary>The brightness the glow program gives a colour: its dim keys lifted, hue kept, times alpha.</summary>
    public static float Light(Color c)
    {
        float peak = MathF.Max(MathF.Max(c.R, c.G), c.B);
        float lift = MathF.Pow(MathF.Max(peak, 1e-3f), -0.3f);
        return (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) * lift * c.A;
    }

    private static float SizeAt(SizeOverLifetimeModule m, float t)
    {
        if (!m.Enabled) return 1f;
        return t < m.PeakTime && m.PeakTime > 0f
            ? m.Start + (1f - m.Start) * (t / m.PeakTime)
            : 1f + (m.End - 1f) * (m.PeakTime >= 1f ? 0f : (t - m.PeakTime) / (1f - m.PeakTime));
    }

    private static float MaxAlpha(ParticleColor colour)
    {
        float max = 0f;
        for (int i = 0; i <= 32; i++) max = MathF.Max(max, colour.Evaluate(i / 32f).A);
        return max;
    }
}
