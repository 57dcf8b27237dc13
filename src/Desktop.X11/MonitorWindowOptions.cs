using Bettascape.Render;

namespace Bettascape.Desktop.X11;

/// <summary>The window options of a wallpaper that covers one monitor exactly, for every X11 form of the wallpaper.</summary>
public static class MonitorWindowOptions
{
    /// <summary><paramref name="options"/> at the monitor's size, fixed, titled, and marked by <paramref name="beforeFirstShow"/> before it is shown.</summary>
    public static WindowOptions For(WindowOptions options, MonitorInfo monitor, string title, Action beforeFirstShow)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(monitor);
        return options with
        {
            Width = monitor.Bounds.Width,
            Height = monitor.Bounds.Height,
            Title = title,
            FullScreen = false,
            Resizable = false,
            // Raylib's full-screen switch rewrites the window state and would lift the desktop above every window.
            FullScreenKeys = false,
            BeforeFirstShow = beforeFirstShow,
        };
    }
}
