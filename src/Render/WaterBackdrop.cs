using Raylib_cs;
using EngineColor = Bettascape.Engine.Mathematics.Color;

namespace Bettascape.Render;

/// <summary>
/// The water behind the scene: the background colour is the far, deep water (it is also the
/// fog colour, so hazed sand and plants melt into it), and towards the top of the frame the water
/// lightens to where the surface would be. Two gradient quads over the upper part of the frame,
/// drawn before the scene; below <see cref="DeepFrom"/> the cleared background stays as it is.
/// </summary>
public static class WaterBackdrop
{
    /// <summary>How far down the frame (0 top, 1 bottom) the water has reached the background colour.</summary>
    public const float DeepFrom = 0.52f;

    // Where the steep part of the lightening near the surface ends.
    private const float SurfaceBand = 0.22f;

    // What the water turns to near the surface, and how much of the way there it goes.
    private static readonly EngineColor SurfaceTint = new(0.42f, 0.78f, 0.92f);
    private const float SurfaceStrength = 0.2f;
    private const float BandStrength = 0.45f;

    /// <summary>The water's colour at height <paramref name="v"/> down the frame (0 top, 1 bottom) for this background.</summary>
    public static EngineColor ColorAt(EngineColor background, float v)
    {
        var surface = Surface(background);
        var band = Mix(background, surface, BandStrength);
        v = Math.Clamp(v, 0f, 1f);
        if (v <= SurfaceBand) return Mix(surface, band, v / SurfaceBand);
        if (v < DeepFrom) return Mix(band, background, (v - SurfaceBand) / (DeepFrom - SurfaceBand));
        return background;
    }

    /// <summary>Draws the backdrop into the bound framebuffer of <paramref name="width"/> x <paramref name="height"/>, after it was cleared to the background.</summary>
    internal static void Draw(EngineColor background, int width, int height)
    {
        background = background.WithAlpha(1f);
        int band = (int)MathF.Round(height * SurfaceBand);
        int deep = (int)MathF.Round(height * DeepFrom);
        var surface = SceneRenderer.ToRl(ColorAt(background, 0f));
        var middle = SceneRenderer.ToRl(ColorAt(background, SurfaceBand));
        var bg = SceneRenderer.ToRl(background);
        // Opaque colours: no blending needed, which a software rasteriser does per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, width, band, surface, middle);
        Raylib.DrawRectangleGradientV(0, band, width, deep - band, middle, bg);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static EngineColor Surface(EngineColor bg) => new(
        bg.R + (1f - bg.R) * SurfaceStrength * SurfaceTint.R / SurfaceTint.B,
        bg.G + (1f - bg.G) * SurfaceStrength * SurfaceTint.G / SurfaceTint.B,
        bg.B + (1f - bg.B) * SurfaceStrength);

    private static EngineColor Mix(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
}
