using System.Text.RegularExpressions;
using Bettascape.Tests.Desktop.Wayland;
using Bettascape.Tests.Render.Window;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The host's resolution setting, stored as `bettascape prefs set` stores it, reaches the renderer.</summary>
public sealed partial class ResolutionSettingProcessTests
{
    [WindowTheory]
    [InlineData("auto", 320, 200, false)]   // on a GPU; half size composed on the CPU on a software rasteriser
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
        // Half size on a software rasteriser under X11 is composed on the CPU; Mesa here is llvmpipe.
        bool software = log.Contains("GL: llvmpipe", StringComparison.Ordinal);
        if (choice == "auto" && software)
        {
            (width, height, composedOnCpuWhereSoftware) = (160, 100, true);
            Assert.Contains("Resolution: auto (50% of the window on this renderer).", log, StringComparison.Ordinal);
        }
        Assert.Equal($"{width}x{height}", m.Groups[1].Value);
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
            var image = Pixels.ReadPng(shot);
            // The gear sits 12 pixels in from the bottom-right corner, 40 across; its light
            // strokes stand out from the dark sand.
            int light = 0;
            for (int y = 200 - 52; y < 200 - 12; y++)
                for (int x = 320 - 52; x < 320 - 12; x++)
                    if (image.At(x, y) is var (r, g, b) && r + g + b > 3 * 170) light++;
            return light;
        }
        int fromGl = Light("100");
        int composed = Light("50");
        Assert.True(fromGl > 30, $"the gear shows {fromGl} light pixels through GL");
        Assert.InRange(composed, fromGl * 8 / 10, fromGl * 12 / 10);
    }

    [XServerFact("xdotool", "import")]
    public void After_the_window_is_resized_a_composed_frame_fills_it_with_the_gear_in_its_new_corner()
    {
        using var prefs = new TestPrefs(("host.ResolutionScale", "50"));
        using var x = XvfbSession.Start(1280, 720);
        var environment = prefs.With(x.Environment);
        environment["WAYLAND_DISPLAY"] = null;
        using var run = WallpaperProcess.Start(environment, "--size", "640x360", "--sensor", "none", "--prefs", prefs.Path);
        ulong window = 0;
        Assert.True(XvfbSession.Eventually(() => (window = TestWindowFactory.FindClient(x.Connection, "Bettascape")) != 0, TimeSpan.FromSeconds(30)),
            "no window:\n" + string.Join('\n', run.Lines));
        int light = -1;
        // Frames composed at the first size first: the gear shows in its corner.
        Assert.True(XvfbSession.Eventually(() => (light = GearLight(x.Display, window, 640, 360)) > 30, TimeSpan.FromSeconds(20)),
            $"the gear's corner shows {light} light pixels");
        TestDesktopTools.Xdotool(x.Display, "windowsize", $"0x{window:x}", "900", "500");
        // The gear sits 12 pixels in from the bottom-right corner, 40 across.
        Assert.True(XvfbSession.Eventually(() => (light = GearLight(x.Display, window, 900, 500)) > 30, TimeSpan.FromSeconds(20)),
            $"the gear's corner of the resized window shows {light} light pixels");
        // The first frame at a new size goes through GL; the scene moving on shows that frames
        // after it were shown, and those are composed again.
        var shown = WindowPixels(x.Display, window);
        Assert.True(XvfbSession.Eventually(() => WindowPixels(x.Display, window) is var now && now.Length == shown.Length
                && !now.AsSpan().SequenceEqual(shown) && GearLight(x.Display, window, 900, 500) > 30, TimeSpan.FromSeconds(20)),
            "no frame was shown after the first at the new size");
        Assert.True(run.Stop(TimeSpan.FromSeconds(10)));
        string log = File.ReadAllText(Path.Combine(prefs.Environment["XDG_STATE_HOME"]!, "bettascape", "bettascape.log"));
        var last = LastFrame().Match(log);
        Assert.True(last.Success && last.Groups[1].Value == "450x250", log);
        if (log.Contains("GL: llvmpipe", StringComparison.Ordinal)) Assert.True(last.Groups[2].Success, log);
    }

    // Light pixels in the gear's box of the window as the X server shows it (ImageMagick's import).
    private static int GearLight(string display, ulong window, int width, int height)
    {
        var rgb = WindowPixels(display, window);
        if (rgb.Length != width * height * 3) return -1;
        int light = 0;
        for (int y = height - 52; y < height - 12; y++)
            for (int c = width - 52; c < width - 12; c++)
            {
                int i = (y * width + c) * 3;
                if (rgb[i] + rgb[i + 1] + rgb[i + 2] > 3 * 170) light++;
            }
        return light;
    }

    // The window's pixels as the X server shows them, 8-bit RGB rows from the top.
    private static byte[] WindowPixels(string display, ulong window)
    {
        var start = new System.Diagnostics.ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", $"0x{window:x}", "-depth", "8", "rgb:-" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var import = System.Diagnostics.Process.Start(start)!;
        using var bytes = new MemoryStream();
        import.StandardOutput.BaseStream.CopyTo(bytes);
        import.StandardError.ReadToEnd();
        import.WaitForExit();
        return bytes.ToArray();
    }

    [GeneratedRegex(@"Frames: \d+ drawn in [0-9.]+ s; the last at (\d+x\d+)(, composed on the CPU[^.]*)?\.")]
    private static partial Regex LastFrame();
}
