using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>
/// The frame-rate setting is the desktop wallpaper's ceiling, also while the pointer moves over
/// the desktop: frames counted by the program over its run, the pointer moved by xdotool.
/// </summary>
public sealed partial class FrameRateCeilingProcessTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int Setting = 15;

    [XServerFact("xdotool")]
    public void The_frame_rate_setting_holds_while_the_pointer_moves_over_the_desktop()
    {
        var (frames, seconds, raised) = RunWhileThePointerMoves(faster: false);
        Assert.False(raised, "the rate was raised above the setting");
        // At most the setting's frames over the whole run, with a frame or two of slack for the
        // pacer's first frames; a pointer boost to the refresh rate would give about four times as many.
        Assert.True(frames <= Setting * seconds * 1.15 + 3, $"{frames} frames in {seconds:F2} s with the setting at {Setting} fps");
        // And the program did draw all along, so the count means something.
        Assert.True(frames >= Setting * seconds * 0.3, $"only {frames} frames in {seconds:F2} s");
    }

    [XServerFact("xdotool")]
    public void Turned_on_the_pointer_raises_the_rate_above_the_setting()
    {
        var (_, _, raised) = RunWhileThePointerMoves(faster: true);
        // The pacing says when it raises the rate (a count of frames would depend on the machine's load).
        Assert.True(raised, "the rate was never raised while the pointer moved");
    }

    private (long Frames, double Seconds, bool Raised) RunWhileThePointerMoves(bool faster)
    {
        using var prefs = new TestPrefs(("FPS_key", Setting.ToString(CultureInfo.InvariantCulture)), ("host.PointerBoost", faster ? "true" : "false"));
        using var x = XvfbSession.Start(320, 200);
        using var wallpaper = WallpaperProcess.Start(prefs.With(x.Environment), "--wallpaper", "--prefs", prefs.Path, "--sensor", "none");
        Assert.True(XvfbSession.Eventually(() => wallpaper.WindowId() != 0, Patience), string.Join('\n', wallpaper.Lines));
        ulong window = wallpaper.WindowId();
        Assert.True(XvfbSession.Eventually(() => x.Connection.TryGetRootBounds((nuint)window, out _, out var a) && a.MapState == 2, Patience));

        // About four seconds of motion over the desktop, a step every 20 ms.
        var motion = Stopwatch.StartNew();
        for (int i = 0; motion.Elapsed < TimeSpan.FromSeconds(4); i++)
            TestDesktopTools.Xdotool(x.Display, "mousemove", (20 + i % 280).ToString(CultureInfo.InvariantCulture), (20 + i % 160).ToString(CultureInfo.InvariantCulture), "sleep", "0.02");
        Assert.True(wallpaper.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");

        string log = Path.Combine(prefs.Environment["XDG_STATE_HOME"]!, "bettascape", "bettascape.log");
        string? line = null;
        Assert.True(XvfbSession.Eventually(() => (line = File.Exists(log) ? File.ReadLines(log).LastOrDefault(l => l.Contains("Frames: ", StringComparison.Ordinal)) : null) != null, Patience),
            "no frame count in the log:\n" + (File.Exists(log) ? File.ReadAllText(log) : "(no log)"));
        var m = FrameCount().Match(line!);
        Assert.True(m.Success, line);
        long frames = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        double seconds = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        output.WriteLine($"{frames} frames in {seconds:F2} s, {frames / seconds:F1} fps; pointer moved for {motion.Elapsed.TotalSeconds:F1} s");
        bool raised = wallpaper.Lines.Any(l => l.Contains("fps while the pointer moves", StringComparison.Ordinal));
        return (frames, seconds, raised);
    }

    [GeneratedRegex(@"Frames: (\d+) drawn in ([0-9.]+) s")]
    private static partial Regex FrameCount();
}
