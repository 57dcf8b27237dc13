namespace Bettascape.Desktop.Wayland;

/// <summary>The compositor cannot be reached or refused what the wallpaper needs.</summary>
public sealed class WaylandException : Exception
{
    public WaylandException(string message)
        : base(message)
    {
    }
}
