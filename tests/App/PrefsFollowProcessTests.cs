/*
 * Starts the wallpaper on a private X server, changes its settings from another process and waits
 * until the change shows. Colours are judged by pixels: AssertWaterBecomes polls, finds the window
 * by process id and compares its far water. Material changes are judged by counting lines in the
 * app's log. Each test has one temporary folder for settings, state and log, so a second run in
 * the same test picks up what the first left. The limits and helpers here also serve the other
 * parts of the class.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bettascape.Desktop.X11;
using Bettascape.Tests.Desktop.X11;
using Bettascape.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.App;

/// <summary>
/// A running `bettascape` follows `bettascape prefs` run by another process, and keeps what it
/// was given across a restart: read from the window's own pixels on a private X server.
/// </summary>
public sealed partial class PrefsFollowProcessTests : IDisposable
{
    /// <summary>
    /// Limit for a fresh process to draw its first expected frame; Follow, the shorter one, is for
    /// a change reaching a process already running.
    /// </summary>
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan Follow = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A new folder for each test, so log counts start from nothing.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-follow-").FullName;
    private readonly ITestOutputHelper _output;

    public PrefsFollowProcessTests(ITestOutputHelper output) => _output = output;

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using blocks have already
    /// disposed the wallpaper and the server.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XServerFact]
    public void Background_material_and_reset_reach_the_running_wallpaper_and_survive_a_restart()
    {
        using var x = XvfbSession.Start(640, 400);
        // A first colour before start, so a drawn frame can be told from the empty screen.
        Prefs("set", "BackgroundColor_key", "102030");

        using (var first = Run(x))
        {
            AssertWaterBecomes(x, first, 0x102030, Start);
            var clock = Stopwatch.StartNew();
            Prefs("set", "BackgroundColor_key", "203040");
            AssertWaterBecomes(x, first, 0x203040, Follow);
            _output.WriteLine($"the running wallpaper showed the new colour after {clock.ElapsedMilliseconds} ms");

            Prefs("set", "MaterialsFish_key", "koi");
            Assert.True(LogShows("SET MATERIAL NR:2", 1, Follow), "no material change:\n" + LogText());
            Assert.True(first.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        }

        using (var second = Run(x))
        {
            AssertWaterBecomes(x, second, 0x203040, Start);
            // Two lines are needed because both runs write to the same log: one came from the
            // first run, so the second must come from the restart.
            Assert.True(LogShows("SET MATERIAL NR:2", 2, Follow), "the material was not kept:\n" + LogText());
            // Done while the wallpaper runs, so the return to black water and material 0 has to
            // arrive live and not through a restart.
            Prefs("reset");
            AssertWaterBecomes(x, second, 0x000000, Follow);
            Assert.True(LogShows("SET MATERIAL NR:0", 1, Follow), "reset did not restore the material:\n" + LogText());
            Assert.True(second.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        }
    }

    // Started over a background colour of its own, drawn before it returns: a later change shows as another colour.
    private WallpaperProcess RunOnKnownWater(XvfbSession x)
    {
        Prefs("set", "BackgroundColor_key", "304050");
        var app = Run(x);
        try
        {
            // On success the caller owns the process. If the colour does not appear, no caller has
            // it yet, so it is disposed here before the failure goes on.
            AssertWaterBecomes(x, app, 0x304050, Start);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    private WallpaperProcess Run(XvfbSession x) => WallpaperProcess.Start(Environment(x.Display), "--size", "320x200", "--prefs", PrefsFile, "--sensor", "none");

    /// <summary>
    /// The prefs commands pass null as display and the wallpaper passes the private server's.
    /// XDG_STATE_HOME decides where the log goes, and LogText reads it from there.
    /// </summary>
    private Dictionary<string, string?> Environment(string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
        ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
    };

    /// <summary>
    /// Returns once the command has ended with exit code 0, so a test can start the wallpaper or
    /// its wait right after.
    /// </summary>
    private void Prefs(params string[] args)
    {
        using var p = WallpaperProcess.Start(Environment(null), ["prefs", .. args, "--prefs", PrefsFile]);
        Assert.True(p.Process.WaitForExit(30_000), "prefs did not finish");
        p.Process.WaitForExit();
        Assert.True(p.Process.ExitCode == 0, $"prefs {string.Join(' ', args)} failed:\n" + string.Join('\n', p.Lines));
    }

    // The app's log file, where its information lines go.
    private string LogText()
    {
        try
        {
            // The sharing flags let the log be opened while the wallpaper still has it open for
            // writing.
            using var f = new FileStream(Path.Combine(_dir, "state", "bettascape", "bettascape.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException)
        {
            // A missing file or folder is an IOException too, so before the first log line the
            // text counts as empty and the callers keep polling.
            return "";
        }
    }

    private bool LogShows(string text, int times, TimeSpan limit) =>
        XvfbSession.Eventually(() => LogText().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal)) >= times, limit);

    private static void AssertWaterBecomes(XvfbSession x, WallpaperProcess app, int rgb, TimeSpan limit)
    {
        string seen = "nothing readable";
        bool ok = XvfbSession.Eventually(() =>
        {
            // Looked up again on each try, as the window may not exist yet. While it is 0 the
            // pixel check is skipped and seen keeps its last value.
            ulong window = OwnWindow(x.Connection, app.Process.Id);
            return window != 0 && ShowsFarWater(x.Display, window, rgb, out seen);
        }, limit);
        Assert.True(ok, $"the water shows {seen}, not {rgb:X6} far off:\n" + string.Join('\n', app.Lines));
    }

    private static ulong OwnWindow(XConnection connection, int pid)
    {
        foreach (var client in TestWindowFactory.Stacking(connection))
        {
            // The pattern wants exactly one value, so a window without a usable process id is
            // passed over. The 0 returned below is no valid window id and means not found yet.
            if (connection.ReadLongs((nuint)client, "_NET_WM_PID") is [var p] && p == (nuint)pid) return client;
        }
        return 0;
    }

    // Whether the window shows the colour as its far water, on a connection of its own.
    private static bool ShowsFarWater(string display, ulong window, int rgb, out string seen)
    {
        seen = "nothing readable";
        // A window not yet mapped answers with an X error: the handler keeps it from ending the process.
        XConnection.EnsureThreadsAndErrorHandler();
        nint d = XOpenDisplay(display);
        // A failed connection counts as not shown yet, so the caller tries again.
        if (d == 0) return false;
        try
        {
            return TestPixels.ShowsFarWater(d, window, rgb, out seen);
        }
        finally
        {
            // Each poll opens its own connection, so it is closed even when reading the pixels
            // throws; otherwise a long wait would pile them up on the server.
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
