/*
 * Wires a world, its host, clock and log together for the benchmarks, and moves clock and world
 * forward by the same fixed frame. VESK holds static state that is reset on construction and again
 * on disposal, so keep one instance alive at a time and dispose it before creating the next.
 */
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Timing;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Bench.Logic;

/// <summary>The authored scene in a headless world on the in-memory host, stepped by a scripted clock.</summary>
internal sealed class LogicWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private static readonly TimeSpan FrameSpan = TimeSpan.FromSeconds(FrameSeconds);

    /// <summary>
    /// The reset must come before the scene is built. Host and world are given the same registry,
    /// and the log has its sink before the world exists, so messages from building the scene are
    /// kept too.
    /// </summary>
    public LogicWorld(int seed = 1)
    {
        VESK.ResetForTests();
        var hostClasses = new HostRegistry();
        Host = new BenchHost(hostClasses);
        Log = new MemoryLogSink();
        var log = new Log(LogLevel.Info);
        log.AddSink(Log);
        Clock = new ScriptedWallClock(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));
        World = new World(new WorldOptions { Log = log, Clock = Clock, Display = new DisplaySettings(1280, 720), HostClasses = hostClasses, Seed = seed });
        AquariumScene.Build(World);
    }

    public World World { get; }

    public ScriptedWallClock Clock { get; }

    public BenchHost Host { get; }

    public MemoryLogSink Log { get; }

    public void Step()
    {
        // The clock moves first, so code that reads it during the step sees the new frame's time.
        Clock.Advance(FrameSpan);
        World.Step(FrameSeconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        VESK.ResetForTests();
    }
}
