using Raylib_cs;

namespace Bettascape.Render;

/// <summary>
/// Raylib's alpha blending for the colour, and "over" for the alpha (source alpha plus what it
/// leaves of the destination's), so an opaque frame stays opaque where translucent fins, particles
/// or the panel are drawn: a Wayland compositor reads the window's alpha.
/// </summary>
internal static class OverBlend
{
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    public static void Use()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
