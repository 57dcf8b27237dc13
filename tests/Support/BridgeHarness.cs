using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;
using Bettascape.Engine.Timing;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Tests.Support;

/// <summary>
/// A headless world with the bridge component on an object named "VESK", a memory log and,
/// when asked, a <see cref="RecordingHost"/> in the world's host classes. It starts from a clean
/// bridge and leaves it clean when disposed. For tests in the "Wallpaper statics" collection.
/// </summary>
public sealed class BridgeHarness : IDisposable
{
    public const string BridgeObjectName = "VESK";

    public BridgeHarness(bool onHost = true, bool createBridge = true, int surfaceWidth = 1280, int surfaceHeight = 720)
    {
        VESK.ResetForTests();
        Log = new MemoryLogSink();
        var log = new Log(LogLevel.Debug);
        log.AddSink(Log);
        Display = new DisplaySettings(surfaceWidth, surfaceHeight);
        Clock = new ScriptedWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local));
        World = new World(new WorldOptions { Log = log, Display = Display, Clock = Clock, Seed = 1 });
        Host = onHost ? new RecordingHost(World.HostClasses) : null;
        BridgeObject = World.CreateObject(BridgeObjectName);
        if (createBridge)
        {
            Bridge = BridgeObject.AddComponent<VESK>();
            World.FlushCreation();
        }
    }

    public World World { get; }

    public DisplaySettings Display { get; }

    public ScriptedWallClock Clock { get; }

    /// <summary>Everything the world's log received.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>The test host, or null when the harness runs off the host.</summary>
    public RecordingHost? Host { get; }

    public SceneObject BridgeObject { get; }

    public VESK? Bridge { get; }

    /// <summary>Steps the world <paramref name="frames"/> times by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(int frames = 1, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Step(deltaTime);
    }

    public void Dispose()
    {
        Host?.Dispose();
        VESK.ResetForTests();
    }
}
