namespace Bettascape.Desktop.X11;

/// <summary>Tells whether the wallpaper can be seen, and when that changes.</summary>
public interface IVisibilitySource
{
    /// <summary>Whether the wallpaper can be seen now.</summary>
    bool IsVisible { get; }

    /// <summary>Raised on the detector's own thread with the new visibility, only on a change.</summary>
    event Action<bool>? VisibilityChanged;
}
