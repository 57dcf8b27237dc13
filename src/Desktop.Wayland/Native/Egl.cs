/*
 * Declares the libEGL functions and constants needed to put a GL context on a Wayland surface. A
 * caller gets a display, initialises it, binds the API, chooses a configuration and creates a
 * context, then makes that context current on a window surface; the display handle is passed to
 * nearly every step. Results come back raw, so callers compare them with zero and ask eglGetError
 * for the reason.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>The EGL calls that give the renderer a desktop GL context on a Wayland surface.</summary>
internal static unsafe partial class Egl
{
    public const string Library = "libEGL.so.1";

    /// <summary>
    /// Ends an attribute list, which is a run of name and value pairs: DepthSize, 24, None asks for
    /// at least 24 depth bits. Without it EGL would read past the end of the array.
    /// </summary>
    public const int None = 0x3038;
    public const int Success = 0x3000;
    public const int SurfaceType = 0x3033;
    public const int WindowBit = 0x0004;
    public const int RenderableType = 0x3040;
    public const int OpenGlBit = 0x0008;
    public const int RedSize = 0x3024;
    public const int GreenSize = 0x3023;
    public const int BlueSize = 0x3022;
    public const int AlphaSize = 0x3021;
    public const int DepthSize = 0x3025;
    public const int ContextMajorVersion = 0x3098;
    public const int ContextMinorVersion = 0x30FB;
    public const int ContextOpenGlProfileMask = 0x30FD;
    public const int ContextOpenGlCoreProfileBit = 0x0001;
    /// <summary>
    /// Has to be bound before eglCreateContext, because EGL otherwise creates OpenGL ES contexts.
    /// </summary>
    public const uint OpenGlApi = 0x30A2;
    public const uint PlatformWaylandKhr = 0x31D8;


    [LibraryImport(Library)]
    public static partial nint eglGetPlatformDisplay(uint platform, nint nativeDisplay, nint* attribs);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.U4)]
    public static partial uint eglInitialize(nint display, out int major, out int minor);

    [LibraryImport(Library)]
    public static partial uint eglBindAPI(uint api);

    /// <summary>
    /// Here size is the room in configs and count is how many were written. The call can succeed
    /// with a count of 0 when nothing matches, so both results need checking.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglChooseConfig(nint display, int* attribs, nint* configs, int size, out int count);

    [LibraryImport(Library)]
    public static partial nint eglCreateContext(nint display, nint config, nint share, int* attribs);

    [LibraryImport(Library)]
    public static partial nint eglCreateWindowSurface(nint display, nint config, nint window, int* attribs);

    /// <summary>
    /// Works on the calling thread; zero for draw, read and context releases the current context.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglMakeCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Library)]
    public static partial uint eglSwapBuffers(nint display, nint surface);

    [LibraryImport(Library)]
    public static partial uint eglSwapInterval(nint display, int interval);

    [LibraryImport(Library)]
    public static partial uint eglDestroySurface(nint display, nint surface);

    [LibraryImport(Library)]
    public static partial uint eglDestroyContext(nint display, nint context);

    [LibraryImport(Library)]
    public static partial uint eglTerminate(nint display);

    /// <summary>
    /// Reports on the calling thread's latest EGL call and resets the error to Success, so read it
    /// once, before any other EGL call.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int eglGetError();

    /// <summary>The address eglGetProcAddress has, for GL loaders that take a loader function.</summary>
    public static nint GetProcAddressFunction()
    {
        // The handle is not freed, which keeps the library loaded and the returned address valid.
        // A missing library or export throws.
        nint lib = NativeLibrary.Load(Library);
        return NativeLibrary.GetExport(lib, "eglGetProcAddress");
    }
}
