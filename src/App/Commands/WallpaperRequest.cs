using Bettascape.Desktop;
using Bettascape.Desktop.X11;

namespace Bettascape.App.Commands;

/// <summary>
/// What the desktop options asked for: the monitor, how the window sits, what pauses it (null:
/// the stored setting decides), whether to draw over another program's desktop, and the Wayland
/// layer ("auto", "background", "bottom"; null: the stored setting decides).
/// </summary>
public sealed record WallpaperRequest(
    int? Monitor,
    WallpaperMode Mode = WallpaperMode.Auto,
    CoverPause? PauseWhenCovered = null,
    bool CoverOtherDesktop = false,
    string? Layer = null);
