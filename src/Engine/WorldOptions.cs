using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Timing;

namespace Bettascape.Engine;

/// <summary>What a world is made with; every part can be scripted for tests.</summary>
public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public IWallClock? Clock { get; init; }
    public DisplaySettings? Display { get; init; }
    public HostRegistry? HostClasses { get; init; }
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Nothing draws this world: its steps skip the preparation for drawing (skinning), which only a draw reads.</summary>
    public bool Headless { get; init; }
}
