/*
 * Starts the built `bettascape` executable as a child process and judges it from outside, by its
 * exit code, its error text, its log and the PNG it writes. Most tests go through RunApp, which
 * sets the child's environment, waits for the end and hands back the exit code with standard
 * error; picture tests then open the screenshot and measure pixels. The signal test and the help
 * test start the child themselves, since one must act on it while it runs and the other reads
 * standard output. Files made by a test are removed in its finally block, so a failed assertion
 * still cleans up.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Bettascape.Tests.Desktop.Wayland;
using Bettascape.Tests.Render.Window;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.App;

/// <summary>The `bettascape` command run as a child process, as a user would run it.</summary>
public class RunCommandProcessTests
{
    /// <summary>
    /// The entries of env are applied after the two XDG folders, so a caller can replace those as
    /// well. A null value removes the variable from the child, which otherwise inherits it from the
    /// test run. Waits up to 60 seconds, then kills the child and throws.
    /// </summary>
    private static (int Code, string Error) RunApp(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "bettascape"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the child's log file out of the user's home.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "bettascape-test-state");
        // The process id keeps two test runs at the same time from sharing settings; calls within
        // one run do share this folder.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), $"bettascape-test-config-{Environment.ProcessId}");
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. If one filled up unread, the child would block
        // on its next write and the wait below would run to its limit.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Takes down the child's own children too, so a hung run leaves nothing behind on the
            // display.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("bettascape did not finish.");
        }
        // Result waits for the end of the stream, so the text is whole even if the reader lags
        // behind the exit.
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>
    /// WAYLAND_DISPLAY is removed, not left alone, so that a Wayland session around the test run
    /// cannot influence the child.
    /// </summary>
    private static Dictionary<string, string?> OnTestDisplay() => new() { ["DISPLAY"] = TestDisplay.Name, ["WAYLAND_DISPLAY"] = null };

    [WindowFact]
    public void Frames_and_screenshot_write_a_png_of_the_asked_size_and_exit_0()
    {
        var file = Path.Combine(Path.GetTempPath(), $"bettascape-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (code, error) = RunApp(OnTestDisplay(), "--size", "200x120", "--frames", "3", "--screenshot", file);
            Assert.True(code == 0, error);
            var bytes = File.ReadAllBytes(file);
            // A PNG opens with these 8 bytes, then a 4-byte length, then the chunk name at 12 to
            // 15. Width and height follow at 16 and 20, high byte first, so 200 is stored as 00 00
            // 00 C8.
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "PNG signature");
            Assert.Equal("IHDR"u8.ToArray(), bytes[12..16]);
            Assert.Equal(200, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(120, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
            // No file named after the shot with a leading dot may remain beside it, such as a
            // half-written one.
            Assert.Empty(Directory.GetFiles(Path.GetTempPath(), $".{Path.GetFileName(file)}*"));
        }
        finally
        {
            // Deleting a file that does not exist is no error, so a run that wrote no picture
            // still reports its own failure here.
            File.Delete(file);
        }
    }

    [WindowFact]
    public void Fullscreen_covers_the_whole_screen()
    {
        var file = Path.Combine(Path.GetTempPath(), $"bettascape-full-{Guid.NewGuid():N}.png");
        try
        {
            // No `--size` is given, so the size of the picture has to come from the screen.
            var (code, error) = RunApp(OnTestDisplay(), "--fullscreen", "--frames", "3", "--screenshot", file);
            Assert.True(code == 0, error);
            var bytes = File.ReadAllBytes(file);
            // The test display's screen is 1024x768.
            Assert.Equal(1024, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(768, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_signal_ends_it_cleanly_with_exit_code_0(string signal)
    {
        // A fresh folder for each signal: the log polled below can only come from this child.
        var state = Directory.CreateTempSubdirectory("bettascape-state-");
        // A shell that ignores the signal (a background job) passes that on, and the program rightly
        // keeps to it: the child starts with the default disposition, as from a terminal.
        var psi = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // `env` resets the signal and then replaces itself with the program, so the process id
        // stays the same and p.Id is the one to signal.
        foreach (var a in new[] { $"--default-signal={signal}", Path.Combine(AppContext.BaseDirectory, "bettascape"), "--size", "160x90", "--sensor", "none" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_STATE_HOME"] = state.FullName;
        psi.Environment["XDG_CONFIG_HOME"] = state.FullName;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            // The sensors line is logged after the signal handlers are in place.
            var log = Path.Combine(state.FullName, "bettascape", "bettascape.log");
            var clock = Stopwatch.StartNew();
            // The wait ends on the log line, on an early exit or after 30 seconds, whichever comes
            // first.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !(File.Exists(log) && ReadShared(log).Contains("Motion sensors", StringComparison.Ordinal)) && !p.HasExited)
                Thread.Sleep(50);
            // The message is built even when the assertion passes. Reading Result from a live
            // child would block here, hence the IsCompleted check.
            Assert.False(p.HasExited, stderr.IsCompleted ? stderr.Result : "exited early");
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(20_000), "still running after the signal");
            Assert.True(p.ExitCode == 0, stderr.Result);
        }
        finally
        {
            // A failed assertion can leave the child running; it is ended before the folder it
            // logs to is deleted.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            state.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Reads a log the child still has open for writing. The sharing flags accept a writer and a
    /// delete; File.ReadAllText shares with readers only and could be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    [WindowFact]
    public void The_stored_background_colour_reaches_the_picture()
    {
        var dir = Directory.CreateTempSubdirectory("bettascape-prefs-");
        try
        {
            // The colour is stored as a signed 32-bit number: 0xFF40C020 is 4282433568, and less
            // 4294967296 that gives -12533728.
            var prefs = Path.Combine(dir.FullName, "preferences.json");
            // 0xFF40C020: opaque, red 64, green 192, blue 32.
            File.WriteAllText(prefs, """{ "format": "bettascape-preferences", "version": 1, "int": { "BackgroundColor_key": -12533728 } }""");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, error) = RunApp(OnTestDisplay(), "--prefs", prefs, "--size", "160x90", "--frames", "5", "--screenshot", shot, "--sensor", "none");
            Assert.True(code == 0, error);
            var image = Pixels.ReadPng(shot);
            Assert.Equal((160, 90), (image.Width, image.Height));
            // Packs a pixel the way the expected colour is written: (64, 192, 32) becomes
            // 0x40C020. The pattern serves to name the three parts.
            int At(int x, int y) => image.At(x, y) is var (r, g, b) ? (r << 16) | (g << 8) | b : 0;
            Assert.True(FarWater.Shows(At, 160, 90, 0x40C020), FarWater.Describe(At, 160, 90));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void The_default_picture_has_no_black_band_between_the_water_and_the_sand()
    {
        var dir = Directory.CreateTempSubdirectory("bettascape-band-");
        try
        {
            // The default settings at a wallpaper's shape and size, drawn at full size. A dark
            // strip between the far water and the far sand is the fault: the eased haze used to
            // leave 80 rows of 720 black there, then a strip whose darkest band read 1.
            var prefs = Path.Combine(dir.FullName, "preferences.json");
            File.WriteAllText(prefs, """{ "format": "bettascape-preferences", "version": 1, "string": { "host.ResolutionScale": "100" } }""");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, error) = RunApp(OnTestDisplay(), "--prefs", prefs, "--size", "1024x576", "--frames", "120", "--screenshot", shot, "--sensor", "none");
            Assert.True(code == 0, error);
            var image = Pixels.ReadPng(shot);
            Assert.Equal((1024, 576), (image.Width, image.Height));
            // The median brightness across the width of every band of 16 rows (20 of 720).
            const int Band = 16;
            var (darkest, at) = (int.MaxValue, 0);
            // One buffer serves all bands. Sorting scrambles it, which does no harm as the next
            // band overwrites it from the start.
            var lum = new int[Band * image.Width];
            // The band slides one row at a time, 561 positions for 576 rows, so a dark strip is
            // caught wherever it begins.
            for (int y0 = 0; y0 + Band <= image.Height; y0++)
            {
                int i = 0;
                for (int y = y0; y < y0 + Band; y++)
                    for (int x = 0; x < image.Width; x++)
                        lum[i++] = image.At(x, y) is var (r, g, b) ? (r * 30 + g * 59 + b * 11) / 100 : 0;
                Array.Sort(lum);
                // The middle of 16384 sorted values: a few bright or dark things in the band do
                // not move it. On a tie the higher band is kept.
                if (lum[lum.Length / 2] < darkest) (darkest, at) = (lum[lum.Length / 2], y0);
            }
            Assert.True(darkest >= 6, $"rows {at}-{at + Band - 1} have a median brightness of {darkest} across the picture");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Show_fps_draws_the_frame_time_overlay_in_the_top_left_corner()
    {
        var dir = Directory.CreateTempSubdirectory("bettascape-fps-");
        try
        {
            // A plain white background makes the overlay's grey text easy to find.
            var prefs = Path.Combine(dir.FullName, "preferences.json");
            // At the full size: automatic draws at half size on a software rasteriser, where the
            // overlay's text, a share of the drawn height rounded down, comes out a pixel smaller.
            File.WriteAllText(prefs, """{ "format": "bettascape-preferences", "version": 1, "int": { "BackgroundColor_key": -1 }, "string": { "host.ResolutionScale": "100" } }""");
            // Runs the program once and counts grey pixels in the corner. The count of extra
            // options is part of the file name, so the two runs write shot-0.png and shot-1.png.
            int GreyPixels(params string[] extra)
            {
                var shot = Path.Combine(dir.FullName, $"shot-{extra.Length}.png");
                var (code, error) = RunApp(OnTestDisplay(), ["--prefs", prefs, "--size", "640x360", "--frames", "20", "--screenshot", shot, "--sensor", "none", .. extra]);
                Assert.True(code == 0, error);
                var image = Pixels.ReadPng(shot);
                // The label is screen height x 2 / 100 pixels tall at the top left.
                int grey = 0;
                // 360 * 2 / 100 is 7 rows, searched 160 pixels across. White fails the limit of
                // 200 on red, and coloured pixels fail the two channel differences.
                for (int y = 0; y < 360 * 2 / 100; y++)
                    for (int x = 0; x < 160; x++)
                        if (image.At(x, y) is var (r, g, b) && r < 200 && Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12) grey++;
                return grey;
            }
            // The run without the option must find none, or the count below would prove nothing
            // about the overlay.
            Assert.Equal(0, GreyPixels());
            Assert.True(GreyPixels("--show-fps") > 20, "no overlay text at the top left");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Needs no display, so it runs as a plain theory. Exit code 2 stands apart from the 1 that
    /// refused options give.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY")]
    [InlineData(":987", null, "cannot open the X11 display \":987\"")]
    [InlineData(null, "wayland-0", "no XWayland")]
    public void Without_a_display_it_says_so_and_exits_2(string? display, string? wayland, string message)
    {
        var (code, error) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "1");
        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("--size", "wide")]
    [InlineData("--size", "0x100")]
    [InlineData("--frames", "0")]
    [InlineData("--sensor", "gyro")]
    [InlineData("--screenshot", "x.png")]
    public void Bad_options_are_refused_before_any_window_opens(string option, string value)
    {
        // With no display at all, getting 1 and not 2 shows that the options are checked before a
        // display is looked for.
        var (code, error) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, option, value);
        Assert.Equal(1, code);
        Assert.True(error.Contains(option, StringComparison.Ordinal) || error.Contains(value, StringComparison.Ordinal), error);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_drawing()
    {
        // The folder name is new and never created, so the path cannot exist by chance.
        var missing = Path.Combine(Path.GetTempPath(), $"bettascape-missing-{Guid.NewGuid():N}", "shot.png");
        var (code, error) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "1", "--screenshot", missing);
        Assert.Equal(1, code);
        Assert.Contains("does not exist", error);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void Help_names_every_option()
    {
        // RunApp drops standard output, so this test starts the child itself. With a single pipe
        // redirected, reading it to the end in one go cannot deadlock.
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "bettascape")) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--help");
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        Assert.Equal(0, p.ExitCode);
        foreach (var o in new[] { "--size", "--fullscreen", "--prefs", "--sensor", "--show-fps", "--frames", "--screenshot" })
            Assert.Contains(o, text);
    }
}
