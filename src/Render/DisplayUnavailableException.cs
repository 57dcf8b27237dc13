namespace Bettascape.Render;

/// <summary>Thrown when no window can be opened: no display server, or the window system refused.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
