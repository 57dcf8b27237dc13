using Raylib_cs;

namespace Bettascape.Render;

/// <summary>The viewport over a whole drawing surface and a pixel projection with the origin top left.</summary>
public static class PixelView
{
    public static void Set(int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
