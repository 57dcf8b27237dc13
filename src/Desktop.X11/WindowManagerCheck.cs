namespace Bettascape.Desktop.X11;

/// <summary>Finds out which window manager runs, and from that how the wallpaper window must sit.</summary>
public static class WindowManagerCheck
{
    // Window managers known to treat a desktop-type window as an ordinary one: i3 makes it a
    // floating window on top of the tiled ones; dwm tiles it beside the others, on one tag and in
    // its bar; awesome places it under its bar with a border, its bottom off the screen; spectrwm
    // tiles it beside the others and gives it the keyboard.
    private static readonly string[] IgnoreDesktopType = ["i3", "dwm", "awesome", "spectrwm"];

    /// <summary>The running window manager's name as it announces itself; null when none announces itself.</summary>
    public static string? Name(XConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (connection.ReadLongs(connection.Root, "_NET_SUPPORTING_WM_CHECK") is not [var check] || check == 0) return null;
        // A window manager that died leaves the root property behind; its check window is gone with it.
        if (connection.ReadLongs(check, "_NET_SUPPORTING_WM_CHECK") is not [var self] || self != check) return null;
        return connection.ReadText(check, "_NET_WM_NAME") ?? connection.ReadText(check, "WM_NAME") ?? "";
    }

    /// <summary>The mode to use: <paramref name="requested"/> unless it is <see cref="WallpaperMode.Auto"/>.</summary>
    public static WallpaperMode Choose(WallpaperMode requested, string? windowManager)
    {
        if (requested != WallpaperMode.Auto) return requested;
        // Without a window manager nothing keeps a desktop window below: the wallpaper keeps itself there.
        if (windowManager is null) return WallpaperMode.Unmanaged;
        return IgnoreDesktopType.Contains(windowManager.Trim(), StringComparer.OrdinalIgnoreCase)
            ? WallpaperMode.Unmanaged
            : WallpaperMode.Desktop;
    }
}
