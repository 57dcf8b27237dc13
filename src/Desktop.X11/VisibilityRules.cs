namespace Bettascape.Desktop.X11;

/// <summary>Decides, from what the X server reports, whether the wallpaper on a monitor can be seen.</summary>
public static class VisibilityRules
{
    /// <summary>Whether some window hides the monitor: a shown full-screen window on it, or an unmanaged window over all of it.</summary>
    public static bool IsCovered(PixelRect monitor, IEnumerable<WindowSnapshot> windows)
    {
        ArgumentNullException.ThrowIfNull(windows);
        foreach (var w in windows)
        {
            if (!w.Viewable) continue;
            // Screen lockers and old-style full-screen games bypass the window manager: count them
            // only when they cover the whole monitor, so menus and tooltips never hide the wallpaper.
            if (w.OverrideRedirect)
            {
                if (w.Bounds.Contains(monitor)) return true;
                continue;
            }
            if (w.FullScreen && !w.Hidden && w.Bounds.Intersects(monitor)) return true;
        }
        return false;
    }

    /// <summary>Visible unless covered, the screen saver runs, or the display is powered down.</summary>
    public static bool IsVisible(bool covered, bool screenSaverOn, bool displayPoweredDown) =>
        !covered && !screenSaverOn && !displayPoweredDown;
}
