namespace Bettascape.Desktop;

/// <summary>
/// A desktop background that takes the keyboard only while the wallpaper wants it (its settings
/// panel is open) and otherwise leaves it to the user's windows.
/// </summary>
public interface IKeyboardOnDemand
{
    /// <summary>Whether the wallpaper wants the keyboard now; asked on the frame loop, each frame and paused tick.</summary>
    Func<bool>? KeyboardWanted { get; set; }
}
