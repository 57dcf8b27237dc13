namespace Bettascape.Engine.Input;

public enum PointerPhase
{
    /// <summary>First frame of a touch.</summary>
    Began,
    /// <summary>Still touching.</summary>
    Held,
    /// <summary>First frame after the touch ended; the position is the last one seen.</summary>
    Ended,
}
