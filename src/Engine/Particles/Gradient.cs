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
        _colorKeys = SortedByTime(colorKeys);
        _alphaKeys = SortedByTime(alphaKeys);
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
        int i = FirstAtOrAfter(keys, t);
        if (i == 0) return keys[0].Color;
        if (i == keys.Length) return keys[^1].Color;
        return Color.Lerp(keys[i - 1].Color, keys[i].Color, ShareBetween(keys, i, t));
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return 1f;
        int i = FirstAtOrAfter(keys, t);
        if (i == 0) return keys[0].Alpha;
        if (i == keys.Length) return keys[^1].Alpha;
        return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * ShareBetween(keys, i, t);
    }

    // The first key whose time is at or after t; the count of keys when t lies past them all.
    private static int FirstAtOrAfter<T>(T[] keys, float t) where T : struct, IGradientStop
    {
        int i = 0;
        while (i < keys.Length && !(t <= keys[i].Time)) i++;
        return i;
    }

    // How far t lies from key i - 1 to key i; all the way where the two share a time.
    private static float ShareBetween<T>(T[] keys, int i, float t) where T : struct, IGradientStop
    {
        float span = keys[i].Time - keys[i - 1].Time;
        return span > 0f ? (t - keys[i - 1].Time) / span : 1f;
    }

    private static T[] SortedByTime<T>(T[]? keys) where T : struct, IGradientStop
    {
        var copy = keys is null ? [] : (T[])keys.Clone();
        // Stable sort keeps keys at equal times in the order given.
        return copy.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }
}
