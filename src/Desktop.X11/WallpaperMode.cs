namespace Bettascape.Desktop.X11;

/// <summary>How the wallpaper window sits on the X screen.</summary>
public enum WallpaperMode
{
    /// <summary>Chosen from the running window manager: <see cref="Desktop"/> where it keeps desktop windows at the bottom, else <see cref="Unmanaged"/>.</summary>
    Auto,

    /// <summary>A window of desktop type that the window manager keeps below every other window.</summary>
    Desktop,

    /// <summary>A window the window manager never sees, kept at the bottom of the stack by the wallpaper itself.</summary>
    Unmanaged,
}
