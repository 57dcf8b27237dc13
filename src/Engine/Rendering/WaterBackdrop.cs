using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// On a camera's object, asks the renderer to fill what the scene leaves uncovered with water
/// instead of the plain background colour. The background colour stays the far water: it is
/// exact at and below the haze line (the floor's far edge, where the haze has taken the floor
/// wholly), and the water lightens above it towards the surface, where moving light shows and
/// shafts of light come down. The whole of it is one coarse grid of vertex colours behind the
/// scene, so it costs the software renderer only the pixels the scene leaves uncovered.
/// </summary>
public sealed class WaterBackdrop : Component
{
    // The hue the water takes on towards the surface when the background has little of its own.
    private static readonly Color WaterTint = new(0.3f, 0.72f, 0.95f);

    /// <summary>Height of the water's surface in world units.</summary>
    public float SurfaceHeight { get; set; } = 3f;

    /// <summary>Height of the floor in world units.</summary>
    public float FloorHeight { get; set; }

    /// <summary>Where the floor ends, along world Z (the view looks towards +Z): the haze line.</summary>
    public float FloorFarZ { get; set; } = 100f;

    /// <summary>How far, in world units, the surface's light can be seen through the water.</summary>
    public float SurfaceClarity { get; set; } = 12f;

    /// <summary>How far towards light the water goes just under the surface (0 none, 1 white).</summary>
    public float Lightening { get; set; } = 0.42f;

    /// <summary>The brightest the moving light on the surface adds to the water.</summary>
    public Color SurfaceLight { get; set; } = new(0.3f, 0.42f, 0.42f);

    /// <summary>The shafts of light coming down from the surface.</summary>
    public List<WaterShaft> Shafts { get; } = new();

    /// <summary>The light a shaft adds at its brightest, just under the surface.</summary>
    public Color ShaftLight { get; set; } = new(0.42f, 0.52f, 0.49f);

    /// <summary>How far below the surface a shaft has faded out, in world units.</summary>
    public float ShaftReach { get; set; } = 3.2f;

    /// <summary>
    /// The water's colour just under the surface for a background colour: lighter, tinted by the
    /// background's own hue where it has one (by the water's blue-green where it has little), and
    /// a little more saturated.
    /// </summary>
    public static Color SurfaceColorFor(Color background, float lightening)
    {
        float max = MathF.Max(background.R, MathF.Max(background.G, background.B));
        float min = MathF.Min(background.R, MathF.Min(background.G, background.B));
        float saturation = max > 1e-4f ? (max - min) / max : 0f;
        var own = max > 1e-4f ? new Color(background.R / max, background.G / max, background.B / max) : WaterTint;
        var tint = Color.Lerp(WaterTint, own, saturation);
        var c = new Color(
            background.R + (1f - background.R) * lightening * tint.R,
            background.G + (1f - background.G) * lightening * tint.G,
            background.B + (1f - background.B) * lightening * tint.B);
        // A little more colour than the plain lightening leaves.
        float grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        const float boost = 1.15f;
        return new Color(
            Math.Clamp(grey + (c.R - grey) * boost, 0f, 1f),
            Math.Clamp(grey + (c.G - grey) * boost, 0f, 1f),
            Math.Clamp(grey + (c.B - grey) * boost, 0f, 1f));
    }
}
