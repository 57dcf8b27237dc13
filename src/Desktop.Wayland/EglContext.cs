using Bettascape.Desktop.Wayland.Native;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// A desktop OpenGL 3.3 core context on the compositor's EGL display, shared by every surface of
/// the connection, so the renderer draws through the same GL state as in a window.
/// </summary>
public sealed unsafe class EglContext : IDisposable
{
    private nint _display;
    private nint _context;

    public EglContext(WaylandConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        _display = Egl.eglGetPlatformDisplay(Egl.PlatformWaylandKhr, connection.Display, null);
        if (_display == 0 || Egl.eglInitialize(_display, out _, out _) == 0)
            throw new WaylandException($"EGL cannot use the Wayland display (EGL error 0x{Egl.eglGetError():X}).");
        if (Egl.eglBindAPI(Egl.OpenGlApi) == 0)
            throw new WaylandException("EGL offers no desktop OpenGL on this display.");
        int* configAttribs = stackalloc int[]
        {
            Egl.SurfaceType, Egl.WindowBit,
            Egl.RenderableType, Egl.OpenGlBit,
            // With alpha: llvmpipe draws into a colour buffer without it at a quarter more cost a
            // frame (its threads 16.4 against 12.0 ms at 1280x720); the frame's alpha stays one
            // (OverBlend), so the compositor shows it opaque.
            Egl.RedSize, 8, Egl.GreenSize, 8, Egl.BlueSize, 8, Egl.AlphaSize, 8,
            Egl.DepthSize, 24,
            Egl.None,
        };
        nint config;
        if (Egl.eglChooseConfig(_display, configAttribs, &config, 1, out int count) == 0 || count < 1)
            throw new WaylandException("EGL has no 24-bit colour configuration with a depth buffer for OpenGL windows.");
        Config = config;
        int* contextAttribs = stackalloc int[]
        {
            Egl.ContextMajorVersion, 3, Egl.ContextMinorVersion, 3,
            Egl.ContextOpenGlProfileMask, Egl.ContextOpenGlCoreProfileBit,
            Egl.None,
        };
        _context = Egl.eglCreateContext(_display, config, 0, contextAttribs);
        if (_context == 0)
            throw new WaylandException($"EGL cannot create an OpenGL 3.3 context (EGL error 0x{Egl.eglGetError():X}).");
    }

    internal nint Display => _display;

    /// <summary>
    /// Loads the GL functions through EGL and sets up the renderer's GL state at this size, as
    /// opening a window does; once, with the context current on a surface.
    /// </summary>
    public void LoadRendererGl(int width, int height)
    {
        Raylib_cs.Rlgl.LoadExtensions((void*)Egl.GetProcAddressFunction());
        Raylib_cs.Rlgl.GlInit(width, height);
    }

    internal nint Config { get; }


    /// <summary>Makes the context current on <paramref name="surface"/> (an EGL surface) for this thread.</summary>
    internal void MakeCurrent(nint surface)
    {
        if (Egl.eglMakeCurrent(_display, surface, surface, _context) == 0)
            throw new WaylandException($"EGL cannot make the context current (EGL error 0x{Egl.eglGetError():X}).");
    }

    public void Dispose()
    {
        if (_display == 0) return;
        Egl.eglMakeCurrent(_display, 0, 0, 0);
        if (_context != 0) Egl.eglDestroyContext(_display, _context);
        Egl.eglTerminate(_display);
        _context = 0;
        _display = 0;
    }
}
