using System.Text.RegularExpressions;
using Bettascape.Tests.Render.Window;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The host's resolution setting, stored as `bettascape prefs set` stores it, reaches the renderer.</summary>
public sealed partial class ResolutionSettingProcessTests
{
    [WindowTheory]
    [InlineData("auto", 320, 200, false)]
    [InlineData("100", 320, 200, false)]
    [InlineData("75", 240, 150, false)]
    [InlineData("50", 160, 100, true)]
    public void The_frames_are_drawn_at_the_chosen_share_of_the_window(string choice, int width, int height, bool composedOnCpuWhereSoftware)
    {
        using var prefs = new TestPrefs(("host.ResolutionScale", choice));
        var environment = prefs.With(new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Name, ["WAYLAND_DISPLAY"] = null });
        using var run = WallpaperProcess.Start(environment, "--size", "320x200", "--sensor", "none", "--frames", "20", "--prefs", prefs.Path);
        Assert.True(run.Finish(TimeSpan.FromSeconds(60)), "still running:\n" + string.Join('\n', run.Lines));
        Assert.True(run.Process.ExitCode == 0, string.Join('\n', run.Lines));

        string log = File.ReadAllText(Path.Combine(prefs.Environment["XDG_STATE_HOME"]!, "bettascape", "bettascape.log"));
        var m = LastFrame().Match(log);
        Assert.True(m.Success, log);
        Assert.Equal($"{width}x{height}", m.Groups[1].Value);
        // Half size on a software rasteriser under X11 is composed on the CPU; Mesa here is llvmpipe.
        bool software = log.Contains("GL: llvmpipe", StringComparison.Ordinal);
        Assert.Equal(composedOnCpuWhereSoftware && software, m.Groups[2].Success);
    }

    [WindowFact]
    public void The_settings_gear_is_drawn_over_a_frame_composed_on_the_CPU_as_over_a_frame_from_GL()
    {
        int Light(string choice)
        {
            using var prefs = new TestPrefs(("host.ResolutionScale", choice));
            string shot = Path.Combine(prefs.Environment["XDG_STATE_HOME"]!, "..", "shot.png");
            var environment = prefs.With(new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Name, ["WAYLAND_DISPLAY"] = null });
            using var run = WallpaperProcess.Start(environment, "--size", "320x200", "--sensor", "none", "--frames", "20", "--prefs", prefs.Path, "--screenshot", shot);
            Assert.True(run.Finish(TimeSpan.FromSeconds(60)) && run.Process.ExitCode == 0, string.Join('\n', run.Lines));
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // The gear sits 12 pixels in from the bottom-right corner, 40 across; its light
                // strokes stand out from the dark sand.
                int light = 0;
                for (int y = 200 - 52; y < 200 - 12; y++)
                    for (int x = 320 - 52; x < 320 - 12; x++)
                        if (Raylib_cs.Raylib.GetImageColor(image, x, y) is var c && c.R + c.G + c.B > 3 * 170) light++;
                return light;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        int fromGl = Light("100");
        int composed = Light("50");
        Assert.True(fromGl > 30, $"the gear shows {fromGl} light pixels through GL");
        Assert.InRange(composed, fromGl * 8 / 10, fromGl * 12 / 10);
    }

    [GeneratedRegex(@"Frames: \d+ drawn in [0-9.]+ s; the last at (\d+x\d+)(, composed on the CPU)?\.")]
    private static partial Regex LastFrame();
}
