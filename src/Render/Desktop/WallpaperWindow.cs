using Raylib_cs;

namespace Bettascape.Render.Desktop;

/// <summary>
/// Opens the Raylib window as the desktop background of one monitor. The window is created
/// hidden, found on the X server by its title and process id (Raylib's handle on Linux is the
/// GLFW window, not the X11 id), marked as the desktop, and only then shown, so the window
/// manager sees the desktop type from the first map on.
/// </summary>
public static class WallpaperWindow
{
    /// <summary>Creates, marks and shows the window; returns its X11 id, or throws with a clear message.</summary>
    public static ulong Open(XConnection connection, MonitorInfo monitor, string title, ConfigFlags extraFlags = 0)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(monitor);
        string marker = $"bettascape-wallpaper-{Environment.ProcessId}-{monitor.Index}";
        Raylib.SetConfigFlags(extraFlags | ConfigFlags.HiddenWindow | ConfigFlags.UndecoratedWindow);
        Raylib.InitWindow(monitor.Bounds.Width, monitor.Bounds.Height, marker);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be created (no usable OpenGL on this display?).");
        ulong window = DesktopWindowMarker.FindOwnWindow(connection, marker);
        if (window == 0)
        {
            Raylib.CloseWindow();
            throw new InvalidOperationException("The new window was not found on the X server; is the window library using X11?");
        }
        DesktopWindowMarker.Mark(connection, window, monitor.Bounds);
        Raylib.SetWindowPosition(monitor.Bounds.X, monitor.Bounds.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowTitle(title);
        return window;
    }
}
