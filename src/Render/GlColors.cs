/*
 * Converts engine colours to raylib's bytes, clamped and rounded, or to float vectors with their
 * values unchanged.
 */
using System.Numerics;
using EngineColor = Bettascape.Engine.Mathematics.Color;
using RlColor = Raylib_cs.Color;

namespace Bettascape.Render;

/// <summary>The engine's colours as raylib's bytes and as shader vectors.</summary>
internal static class GlColors
{
    public static RlColor ToRl(EngineColor c) =>
        new((byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>
    /// No clamp here, so a component above 1 stays above 1, whereas ToRl would cap it at 255.
    /// </summary>
    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
