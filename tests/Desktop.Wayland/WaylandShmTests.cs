using System.Text.RegularExpressions;
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>
/// Frames at half scale composed on the CPU and shown through wl_shm buffers, on sway with Mesa's
/// software rasteriser: the picture the output shows (grim) against the EGL path's, and buffers
/// that follow the output's size, its scale and every output.
/// </summary>
public sealed partial class WaylandShmTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(40);

    // The gear's box in the bottom-right corner: 12 pixels in, 40 across at scale 1.
    private const int GearBox = 52;

    private static Dictionary<string, string> Still(bool cpu) => new()
    {
        ["BETTASCAPE_STILL"] = "7,60",
        ["BETTASCAPE_CPU_PRESENT"] = cpu ? "on" : "off",
    };

    [CompositorFact("sway", "grim")]
    public void At_half_scale_the_output_shows_the_EGL_stretch_with_the_fish_rectangle_at_full_size()
    {
        using var sway = CompositorSession.StartSway();
        WaylandWallpaperTests.Prefs(sway, "set", "host.ResolutionScale", "50");
        var (composed, line) = StillPicture(sway, Still(cpu: true));
        var rect = Rectangle().Match(line);
        Assert.True(rect.Success, "the frame was not composed on the CPU: " + line);
        var (stretched, glLine) = StillPicture(sway, Still(cpu: false));
        Assert.DoesNotContain("composed on the CPU", glLine, StringComparison.Ordinal);
        Assert.Contains("Frames go through EGL only", sway.LogText(), StringComparison.Ordinal);
        WaylandWallpaperTests.Prefs(sway, "set", "host.ResolutionScale", "100");
        var (full, _) = StillPicture(sway, Still(cpu: true));

        int rw = Int(rect, 1), rh = Int(rect, 2), rx = Int(rect, 3), ry = Int(rect, 4);
        bool Inside(int x, int y) => x >= rx && x < rx + rw && y >= ry && y < ry + rh;
        bool Gear(int x, int y) => x >= composed.Width - GearBox && y >= composed.Height - GearBox;
        Assert.True(rw * rh > 10_000 && rw * rh < composed.Width * composed.Height / 2, $"the fish's rectangle {rw}x{rh} at {rx},{ry}");

        // Outside the rectangle: the EGL path's bilinear stretch within the rounding of two
        // averages (the outermost ring aside: GL's target wraps at its edges, memory clamps).
        // The gear's box too: drawn over the composed pixels, it blends as over EGL's, and no
        // outline of the patch it was drawn over shows around it.
        int worst = 0, worstAtGear = 0;
        for (int y = 1; y < composed.Height - 1; y++)
            for (int x = 1; x < composed.Width - 1; x++)
            {
                if (Inside(x, y)) continue;
                if (Gear(x, y)) worstAtGear = Math.Max(worstAtGear, Difference(composed, stretched, x, y));
                else worst = Math.Max(worst, Difference(composed, stretched, x, y));
            }
        Assert.InRange(worst, 0, 3);
        Assert.InRange(worstAtGear, 0, 3);

        // Inside: the fish and what lies in front of it drawn at full size, over the doubled
        // picture of what lies behind it. So each pixel is the full-scale picture's or, within
        // the rounding, the stretch's; the stretch differs as well only around the fish, whose
        // half-size outline it softens into what lies behind.
        double exactShare = Share(composed, full, rx, ry, rw, rh), stretchShare = Share(stretched, full, rx, ry, rw, rh);
        int either = 0;
        for (int y = ry; y < ry + rh; y++)
            for (int x = rx; x < rx + rw; x++)
                if (composed.At(x, y) == full.At(x, y) || Difference(composed, stretched, x, y) <= 3) either++;
        double eitherShare = (double)either / (rw * rh);
        Assert.True(exactShare > stretchShare + 0.08, $"{exactShare:P1} of the rectangle is the full-scale picture, {stretchShare:P1} of the stretch");
        Assert.True(eitherShare > 0.9, $"{eitherShare:P1} of the rectangle is the full-scale picture or the stretch");

        // The fish (its saturated blue in the full-scale picture) lies in the rectangle and is
        // drawn there at full size: within 2 levels of the full-scale picture (its translucent
        // fins blend over the doubled picture behind them); the stretch is not (a third here).
        int fish = 0, fishOutside = 0, near = 0, stretchNear = 0;
        for (int y = 0; y < full.Height; y++)
            for (int x = 0; x < full.Width; x++)
            {
                var (r, g, b) = full.At(x, y);
                if (b <= 140 || b <= r + 80 || b <= g + 60) continue;
                if (!Inside(x, y)) { fishOutside++; continue; }
                fish++;
                if (Difference(composed, full, x, y) <= 2) near++;
                if (Difference(stretched, full, x, y) <= 2) stretchNear++;
            }
        Assert.True(fish > 5000, $"the fish shows {fish} pixels");
        Assert.Equal(0, fishOutside);
        Assert.True(near >= fish * 0.95, $"{near} of the fish's {fish} pixels are the full-scale picture's");
        Assert.True(stretchNear < fish / 2, $"the stretch has {stretchNear} of the fish's {fish} pixels as the full-scale picture");

        // The gear is drawn over the composed pixels as over EGL's.
        Assert.InRange(GearLight(composed), GearLight(stretched) * 9 / 10, GearLight(stretched) * 11 / 10 + 1);
        Assert.True(GearLight(stretched) > 30, $"the gear shows {GearLight(stretched)} light pixels through EGL");
    }

    [CompositorFact("sway", "grim")]
    public void A_new_size_a_new_scale_and_a_new_output_each_get_buffers_of_their_pixels()
    {
        using var sway = CompositorSession.StartSway();
        WaylandWallpaperTests.Prefs(sway, "set", "host.ResolutionScale", "50");
        using var wallpaper = sway.Bettascape("--wallpaper", "--sensor", "none");
        Assert.True(WaitForLog(sway, "shown through wl_shm buffers of 1280x720", 1), Tail(sway, wallpaper));
        AssertFills(sway, "HEADLESS-1", 1280, 720);

        // Smaller: new buffers, and the gear drawn in its new corner over the composed frame.
        sway.SwayMessage("output", "HEADLESS-1", "resolution", "800x600");
        Assert.True(WaitForLog(sway, "shown through wl_shm buffers of 800x600", 1), Tail(sway, wallpaper));
        AssertFills(sway, "HEADLESS-1", 800, 600);

        // Scale 2: the surface is 400x300 and its buffers stay at the output's 800x600 pixels.
        sway.SwayMessage("output", "HEADLESS-1", "scale", "2");
        AssertFills(sway, "HEADLESS-1", 800, 600, gearScale: 2);

        // Another output, of another size: its own process, its own buffers.
        sway.SwayMessage("create_output");
        Assert.True(WaitForLog(sway, "shown through wl_shm buffers of 1920x1080", 1), Tail(sway, wallpaper));
        sway.SwayMessage("output", "HEADLESS-2", "resolution", "1024x768");
        Assert.True(WaitForLog(sway, "shown through wl_shm buffers of 1024x768", 1), Tail(sway, wallpaper));
        AssertFills(sway, "HEADLESS-2", 1024, 768);
        Assert.Equal(2, Count(sway.LogText(), "Frames at half scale are composed on the CPU and shown through wl_shm buffers."));

        // Each output's last frame was composed at half its own pixels.
        Stop(wallpaper);
        string last = string.Join('\n', LastFrames(sway.LogText()));
        Assert.True(LastFrames(sway.LogText()).Count == 2, last);
        Assert.Contains("the last at 400x300, composed on the CPU", last, StringComparison.Ordinal);
        Assert.Contains("the last at 512x384, composed on the CPU", last, StringComparison.Ordinal);
        // The compositor releases the buffers and they are used again: at most three a size (two
        // sizes each), however many frames (the first output's ran through every step above).
        var shown = Shown().Matches(sway.LogText()).ToList();
        Assert.True(shown.Count == 2, sway.LogText());
        Assert.All(shown, m => Assert.InRange(Int(m, 2), 2, 6));
        Assert.True(shown.Any(m => Int(m, 1) > 10 * Int(m, 2)), string.Join(", ", shown.Select(m => m.Value)));
    }

    // Automatic is half size where frames can be composed on the CPU (llvmpipe here), full size where they cannot.
    [CompositorTheory("sway")]
    [InlineData("on", "the last at 640x360, composed on the CPU")]
    [InlineData("off", "the last at 1280x720.")]
    public void Automatic_resolution_follows_whether_frames_go_through_wl_shm(string cpuPresent, string lastFrame)
    {
        using var sway = CompositorSession.StartSway();
        using var wallpaper = sway.Bettascape(new Dictionary<string, string> { ["BETTASCAPE_CPU_PRESENT"] = cpuPresent }, "--wallpaper", "--sensor", "none");
        Assert.True(WaitForLog(sway, "Resolution: auto", 1), Tail(sway, wallpaper));
        // Some frames at the share automatic chose, then the last one is logged.
        Assert.True(Wait.Until(() => sway.Screenshot("HEADLESS-1").DistinctColours(0, 0, 1280, 720) > 40, Startup), Tail(sway, wallpaper));
        Stop(wallpaper);
        string last = string.Join('\n', LastFrames(sway.LogText()));
        Assert.True(LastFrames(sway.LogText()).Count == 1, last);
        Assert.Contains(lastFrame, last, StringComparison.Ordinal);
    }

    // The output filled by composed frames: the scene in every quarter, the gear lit in its corner.
    private static void AssertFills(CompositorSession sway, string output, int width, int height, int gearScale = 1)
    {
        Pixels? shot = null;
        bool ready = Wait.Until(() =>
        {
            shot = sway.Screenshot(output);
            return shot.Width == width && shot.Height == height
                && GearLight(shot, gearScale) > 30 * gearScale * gearScale
                && Quarters(shot).All(q => q > 10);
        }, TimeSpan.FromSeconds(20));
        Assert.True(ready, shot is null ? "no screenshot" : $"{shot.Width}x{shot.Height}, gear {GearLight(shot, gearScale)} light pixels, colours by quarter {string.Join(' ', Quarters(shot))}");
    }

    private static IEnumerable<int> Quarters(Pixels shot)
    {
        int w = shot.Width / 2, h = shot.Height / 2;
        yield return shot.DistinctColours(0, 0, w, h, 8);
        yield return shot.DistinctColours(w, 0, 2 * w, h, 8);
        yield return shot.DistinctColours(0, h, w, 2 * h, 8);
        yield return shot.DistinctColours(w, h, 2 * w, 2 * h, 8);
    }

    /// <summary>Runs the wallpaper until its picture holds still, then stops it; the picture and its last-frame line.</summary>
    private static (Pixels Picture, string LastFrame) StillPicture(CompositorSession sway, IReadOnlyDictionary<string, string> variables)
    {
        int before = Count(sway.LogText(), "Frames: ");
        int held = Count(sway.LogText(), "The scene holds still");
        using var wallpaper = sway.Bettascape(variables, "--wallpaper", "--sensor", "none");
        Assert.True(Wait.Until(() => Count(sway.LogText(), "The scene holds still") > held, Startup), Tail(sway, wallpaper));
        Pixels? last = null, now = null;
        bool still = Wait.Until(() =>
        {
            last = now;
            now = sway.Screenshot("HEADLESS-1");
            return last is not null && now.SameAs(last) && now.DistinctColours(0, 0, now.Width, now.Height) > 40;
        }, Startup);
        Assert.True(still, Tail(sway, wallpaper));
        Stop(wallpaper);
        Assert.True(Wait.Until(() => Count(sway.LogText(), "Frames: ") > before, TimeSpan.FromSeconds(10)), Tail(sway, wallpaper));
        return (now!, LastFrames(sway.LogText())[^1]);
    }

    // The process that follows the outputs ends its children as a session's end would, and they log their last frame.
    private static void Stop(ClientProcess wallpaper)
    {
        int supervisor = wallpaper.Descendants().FirstOrDefault(pid => CommandLine(pid).Contains("--wallpaper", StringComparison.Ordinal));
        Assert.True(supervisor != 0, "no wallpaper process");
        var all = wallpaper.Descendants();
        ProcessSignals.Terminate(supervisor);
        Assert.True(Wait.Until(() => all.All(pid => !File.Exists($"/proc/{pid}/cmdline") || CommandLine(pid).Length == 0), TimeSpan.FromSeconds(15)),
            "the wallpaper did not end");
    }

    private static bool WaitForLog(CompositorSession sway, string text, int times) =>
        Wait.Until(() => Count(sway.LogText(), text) >= times, Startup);

    private static int Count(string text, string part) => Regex.Matches(text, Regex.Escape(part)).Count;

    private static List<string> LastFrames(string log) => [.. log.Split('\n').Where(l => l.Contains("INFO    Frames: ", StringComparison.Ordinal))];

    private static string Tail(CompositorSession sway, ClientProcess wallpaper) =>
        string.Join('\n', wallpaper.Lines.TakeLast(10)) + "\n" + string.Join('\n', sway.LogText().Split('\n').TakeLast(15));

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);

    private static int Difference(Pixels a, Pixels b, int x, int y)
    {
        var (p, q) = (a.At(x, y), b.At(x, y));
        return Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
    }

    private static double Share(Pixels a, Pixels b, int x0, int y0, int w, int h)
    {
        int same = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (a.At(x, y) == b.At(x, y)) same++;
        return (double)same / (w * h);
    }

    // Light pixels in the gear's box; its strokes stand out from the dark sand.
    private static int GearLight(Pixels shot, int scale = 1)
    {
        int light = 0;
        for (int y = shot.Height - GearBox * scale; y < shot.Height - 12 * scale; y++)
            for (int x = shot.Width - GearBox * scale; x < shot.Width - 12 * scale; x++)
                if (shot.At(x, y) is var (r, g, b) && r + g + b > 3 * 170) light++;
        return light;
    }

    private static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    [GeneratedRegex(@"(\d+) frames were shown through (\d+) wl_shm buffers")]
    private static partial Regex Shown();

    [GeneratedRegex(@"composed on the CPU with the fish's rectangle (\d+)x(\d+) at (\d+),(\d+) drawn at full size")]
    private static partial Regex Rectangle();
}
