using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Particles;

/// <summary>
/// Colour and alpha over 0..1, each from up to eight keys blended linearly; evaluation is
/// clamped at the first and last key. A gradient without keys is opaque white.
/// </summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;

    private ColorStop[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private AlphaStop[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public ColorStop[] ColorKeys => _colorKeys;

    public AlphaStop[] AlphaKeys => _alphaKeys;

    /// <summary>
    /// Replaces both key lists in one call. Null lists leave the gradient without keys.
    /// Keys are sorted by time; more than eight of either kind is an error.
    /// </summary>
    public void SetKeys(ColorStop[]? colorKeys, AlphaStop[]? alphaKeys)
    {
        if (colorKeys is { Length: > MaxKeys })
            throw new ArgumentException($"A gradient holds at most {MaxKeys} colour keys, but {colorKeys.Length} were given.", nameof(colorKeys));
        if (alphaKeys is { Length: > MaxKeys })
            throw new ArgumentException($"A gradient holds at most {MaxKeys} alpha keys, but {alphaKeys.Length} were given.", nameof(alphaKeys));
        var c = colorKeys is null ? [] : (ColorStop[])colorKeys.Clone();
        var a = alphaKeys is null ? [] : (AlphaStop[])alphaKeys.Clone();
        // Stable sort keeps keys at equal times in the order given.
        _colorKeys = c.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        _alphaKeys = a.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, f);
            }
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
            }
        }
        return keys[^1].Alpha;
    }
}
