namespace Bettascape.Engine.Timing;

/// <summary>The local wall-clock date and time; injected so tests can jump and shift it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}
