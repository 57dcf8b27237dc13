namespace Bettascape.Wallpaper.bridge;

/// <summary>Where the host is showing the scene.</summary>
public enum State
{
    INVISIBLE = 0,
    ACTIVITY = 1,
    PREVIEW = 2,
    WALLPAPER = 3,
    PREFERENCES = 4,
}
