using System.Diagnostics;
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Timing;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Content;

/// <summary>
/// The authored scene on a scripted clock through thirty fish refreshes, a dozen theme changes
/// and sixty preference changes: memory does not grow and every refresh leaves as many objects
/// as before.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class SoakTests
{
    // The timers run on the wall clock, so a short schedule on the scripted clock gives the
    // refreshes, themes and changes of an hour at the usual periods in six simulated minutes;
    // a coarse frame keeps those to a few seconds of real time.
    private const float FrameSeconds = 0.25f;
    private const int SimulatedSeconds = 360;
    private const int RefreshSeconds = 12;
    private const int ThemeSeconds = 30;
    private const int ChangeSeconds = 6;
    private const int Frames = (int)(SimulatedSeconds / FrameSeconds);
    private const int FramesPerChange = (int)(ChangeSeconds / FrameSeconds);

    [Fact]
    public void Thirty_refreshes_a_dozen_theme_changes_and_sixty_settings_changes_leak_nothing()
    {
        VESK.ResetForTests();
        var hostClasses = new HostRegistry();
        using var host = new RecordingHost(hostClasses);
        try
        {
            var clock = new ScriptedWallClock(new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Local));
            var errors = new MemoryLogSink();
            var log = new Log(LogLevel.Warning);
            log.AddSink(errors);
            var world = new World(new WorldOptions { Log = log, Clock = clock, Display = new DisplaySettings(1280, 720), HostClasses = hostClasses, Seed = 42, Headless = true });
            host.Bools["RandomFish_key"] = true;
            host.Strings["RandomTimer_key"] = ThemeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AquariumScene.Build(world);
            var step = TimeSpan.FromSeconds(FrameSeconds);
            void Frame()
            {
                clock.Advance(step);
                world.Step(FrameSeconds);
            }
            for (int i = 0; i < 10; i++) Frame();
            var manager = Manager.ins ?? throw new InvalidOperationException("the authored scene has no Manager");
            manager.reloadTimeCount = RefreshSeconds;

            string[] changes = ["LightColor_key", "BackgroundColor_key", "Bubbles_key", "CameraPower_key", "ColorGradient_key", "CustomFishColors_key", "FishColor_key"];
            int[] colours = [unchecked((int)0xFF203040), -1, unchecked((int)0xFF00B5FF)];
            int refreshes = 0, themes = 0;
            long steadyObjects = -1;
            long memoryAfterWarmUp = 0;
            var real = Stopwatch.StartNew();
            for (int f = 0; f < Frames; f++)
            {
                // A settings change every few simulated seconds, from the host's side.
                if (f % FramesPerChange == 0)
                {
                    int n = f / FramesPerChange;
                    var key = changes[n % changes.Length];
                    switch (key)
                    {
                        case "Bubbles_key" or "CustomFishColors_key": host.Bools[key] = n % 2 == 0; break;
                        case "CameraPower_key": host.Strings[key] = (n % 5).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                        case "ColorGradient_key": host.Strings[key] = (n % 20).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                        default: host.Ints[key] = colours[n % colours.Length]; break;
                    }
                    host.SendFromOtherThread("onPlayerPrefsChanged", key);
                }
                var fishBefore = world.Find(Manager.FishName);
                int materialWrites = host.CountOf("setPrefString");
                Frame();
                if (host.CountOf("setPrefString") > materialWrites) themes++;
                if (!ReferenceEquals(fishBefore, world.Find(Manager.FishName)))
                {
                    refreshes++;
                    // The old fish goes at the end of the frame that made the new one.
                    Frame();
                    f++;
                    if (steadyObjects < 0) steadyObjects = world.ObjectCount;
                    Assert.Equal(steadyObjects, world.ObjectCount);
                }
                if (memoryAfterWarmUp == 0 && f >= Frames / 6) memoryAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
            }
            long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);

            Assert.Empty(errors.Messages(LogLevel.Error));
            Assert.InRange(refreshes, 25, 31);
            Assert.InRange(themes, 10, 13);
            Assert.Equal(steadyObjects, world.ObjectCount);
            // Five sixths of the hour may not add more than a little: nothing accumulates per frame or per refresh.
            Assert.True(memoryAtEnd - memoryAfterWarmUp < 1 << 20,
                $"memory grew by {(memoryAtEnd - memoryAfterWarmUp) / 1024} KiB over the last five sixths ({real.Elapsed.TotalSeconds:F1} s real)");
        }
        finally
        {
            VESK.ResetForTests();
        }
    }
}
