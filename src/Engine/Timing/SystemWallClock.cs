/*
 * Reads the machine's local time afresh on each call; worlds given no clock share this instance.
 */
namespace Bettascape.Engine.Timing;

/// <summary>The machine's local time.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime Now => DateTime.Now;
}
