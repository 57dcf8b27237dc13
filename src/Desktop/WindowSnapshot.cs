namespace Bettascape.Desktop;

/// <summary>
/// What the visibility check needs to know of one other top-level window. <see cref="Above"/>
/// marks an opaque window stacked above the wallpaper, whose rectangle hides what lies under it.
/// </summary>
public readonly record struct WindowSnapshot(
    PixelRect Bounds,
    bool Viewable,
    bool FullScreen,
    bool Hidden,
    bool OverrideRedirect = false,
    bool Maximised = false,
    bool Above = false);
