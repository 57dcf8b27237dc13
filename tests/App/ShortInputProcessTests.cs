using System.Diagnostics;
using System.Globalization;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App;

/// <summary>
/// A click or key tap with no hold at all, as xdotool sends it, reaches the running window under
/// a real X server: both halves arrive between two frames, and the frame still counts them.
/// </summary>
public sealed class ShortInputProcessTests : IDisposable
{
    private const int Width = 640, Height = 400;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    // The gear sits in the bottom right corner (40 px, 12 px from the edges); the open panel's
    // title bar runs along the top right, in ImGui's active title colour.
    private const int GearX = Width - 12 - 20, GearY = Height - 12 - 20;
    private const int TitleX = 450, TitleY = 20;
    private const int TitleBar = 0x294A7A;
    private const int LitGear = 0x283E4E;

    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-short-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XServerFact("xdotool")]
    public void A_click_with_no_hold_on_the_gear_opens_the_panel()
    {
        using var x = XvfbSession.Start(800, 600);
        using var app = Start(x);
        ulong window = WaitForWindow(x, app);
        Xdotool(x, "mousemove", "--window", Hex(window), $"{GearX}", $"{GearY}");
        // The gear lights up under the pointer: the window has seen where the pointer is. Its lit
        // disc is nearly opaque, so the scene behind moves its colour only a little.
        int seen = -1;
        Assert.True(XvfbSession.Eventually(() => Within(seen = TestPixels.Read(x.Connection, window, GearX, GearY + 18), LitGear, 12), Patience),
            $"the gear never lit under the pointer ({seen:X6})");
        Assert.False(PanelShows(x, window));

        Xdotool(x, "click", "1");
        Assert.True(XvfbSession.Eventually(() => PanelShows(x, window), Patience),
            $"the panel did not open; the title bar's place shows {TestPixels.Read(x.Connection, window, TitleX, TitleY):X6}");
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)));
    }

    [XServerFact("xdotool")]
    public void A_tap_of_s_with_no_hold_opens_the_panel()
    {
        using var x = XvfbSession.Start(800, 600);
        using var app = Start(x);
        ulong window = WaitForWindow(x, app);
        Xdotool(x, "mousemove", "--window", Hex(window), "100", "100");
        Xdotool(x, "windowfocus", "--sync", Hex(window));
        Assert.False(PanelShows(x, window));

        Xdotool(x, "key", "s");
        Assert.True(XvfbSession.Eventually(() => PanelShows(x, window), Patience),
            $"the panel did not open; the title bar's place shows {TestPixels.Read(x.Connection, window, TitleX, TitleY):X6}");
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)));
    }

    private WallpaperProcess Start(XvfbSession x) => WallpaperProcess.Start(new Dictionary<string, string?>
    {
        ["DISPLAY"] = x.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
        ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
    }, "--size", $"{Width}x{Height}", "--sensor", "none");

    private static bool Within(int rgb, int expected, int tolerance)
    {
        if (rgb < 0) return false;
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs(((rgb >> shift) & 0xFF) - ((expected >> shift) & 0xFF)) > tolerance) return false;
        return true;
    }

    private static bool PanelShows(XvfbSession x, ulong window) =>
        TestPixels.Near(TestPixels.Read(x.Connection, window, TitleX, TitleY), TitleBar);

    // The window is ours once it is mapped and drawn (the sand at the bottom is no longer black).
    private static ulong WaitForWindow(XvfbSession x, WallpaperProcess app)
    {
        ulong window = 0;
        Assert.True(XvfbSession.Eventually(() =>
        {
            if (app.Process.HasExited) return true;
            var found = Xdotool(x, "search", "--onlyvisible", "--pid", app.Process.Id.ToString(CultureInfo.InvariantCulture));
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).FirstOrDefault();
            return window != 0 && TestPixels.Read(x.Connection, window, Width / 2, Height * 3 / 4) > 0;
        }, Patience), "no window appeared:\n" + string.Join('\n', app.Lines));
        Assert.False(app.Process.HasExited, "the app ended:\n" + string.Join('\n', app.Lines));
        return window;
    }

    private static string Hex(ulong window) => $"0x{window:x}";

    private static string Xdotool(XvfbSession x, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        tool.StandardError.ReadToEnd();
        Assert.True(tool.WaitForExit(10_000), "xdotool hung");
        return output.Result;
    }
}
