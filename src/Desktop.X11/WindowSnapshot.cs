namespace Bettascape.Desktop.X11;

/// <summary>What the visibility check needs to know of one other top-level window.</summary>
public readonly record struct WindowSnapshot(
    PixelRect Bounds,
    bool Viewable,
    bool FullScreen,
    bool Hidden,
    bool OverrideRedirect = false);
