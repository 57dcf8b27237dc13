namespace Bettascape.Render;

/// <summary>
/// The haze's share of a colour at a view depth, as every program that hazes works it out
/// (Shaders/haze.glsl; the two are kept in step): it eases in to <see cref="Bulk"/> by the haze's
/// end and takes the rest over the last <see cref="Edge"/> of the end's depth, easing out, so the
/// far sand stays dim rather than black up to its edge and still meets the far water with no line.
/// </summary>
public static class HazeCurve
{
    /// <summary>The haze's share at its end from its long ease alone.</summary>
    public const float Bulk = 0.72f;

    /// <summary>How much of the end's depth the last of the haze takes, from just short of the end.</summary>
    public const float Edge = 0.025f;

    /// <summary>The haze's share, 0 to 1, at <paramref name="depth"/> for a haze from <paramref name="start"/> to <paramref name="end"/> (none where it ends no further than it starts).</summary>
    public static float At(float depth, float start, float end)
    {
        if (!(end > start)) return 0f;
        float bulk = Bulk * SmoothStep(start, end, depth);
        float edge = SmoothStep(end * (1f - Edge), end, depth);
        return 1f - (1f - bulk) * (1f - edge);
    }

    /// <summary>The least depth from which the haze leaves under <paramref name="left"/> of a colour; null with no haze.</summary>
    public static float? NearlyWhole(float start, float end, float left)
    {
        if (!(end > start)) return null;
        // The share rises with depth: halve the span between where it is short and where whole.
        float lo = start, hi = end;
        for (int i = 0; i < 32; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (1f - At(mid, start, end) < left) hi = mid; else lo = mid;
        }
        return hi;
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
