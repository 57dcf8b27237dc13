/*
 * Wraps a wl_surface in the native window that EGL needs, with a size in pixels that the client
 * sets itself.
 */
using System.Runtime.InteropServices;

namespace Bettascape.Desktop.Wayland.Native;

/// <summary>libwayland-egl: the window object EGL draws into, made from a wl_surface.</summary>
internal static partial class WaylandEgl
{
    public const string Library = "libwayland-egl.so.1";

    [LibraryImport(Library)]
    public static partial nint wl_egl_window_create(nint surface, int width, int height);

    [LibraryImport(Library)]
    public static partial void wl_egl_window_resize(nint window, int width, int height, int dx, int dy);

    /// <summary>
    /// Destroy the EGL surface made on the window first.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void wl_egl_window_destroy(nint window);
}
