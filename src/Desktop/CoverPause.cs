namespace Bettascape.Desktop;

/// <summary>Which ordinary windows over the monitor pause the wallpaper (a locker or the screen saver always does).</summary>
public enum CoverPause
{
    /// <summary>A full-screen window, or windows that together cover the whole monitor.</summary>
    Full,

    /// <summary>As <see cref="Full"/>, and also a maximised window (which leaves only panels uncovered).</summary>
    Maximised,

    /// <summary>No ordinary window pauses it.</summary>
    Never,
}
