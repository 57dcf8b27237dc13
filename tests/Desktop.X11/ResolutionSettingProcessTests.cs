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

    [GeneratedRegex(@"Frames: \d+ drawn in [0-9.]+ s; the last at (\d+x\d+)(, composed on the CPU)?\.")]
    private static partial Regex LastFrame();
}
