using System.CommandLine;
using Bettascape.App.Integration;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Engine.Logging;
using Bettascape.Host;
using Bettascape.Host.Settings;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape --wallpaper [--monitor N]`: the wallpaper as the X11 desktop background. Raylib
/// has one window per process, so without --monitor this process starts one child per monitor
/// (and one for each monitor plugged in later), passes termination signals on and waits for them.
/// </summary>
public static class WallpaperCommand
{
    /// <summary>Exit code when there is no X11 display to draw the desktop on.</summary>
    public const int NoX11ExitCode = 2;

    public static Option<bool> WallpaperOption { get; } = new("--wallpaper")
    {
        Description = "Run as the desktop background: on X11, or on a Wayland compositor with the layer shell (sway, Hyprland, KDE...); one window per monitor.",
    };

    public static Option<int?> MonitorOption { get; } = new("--monitor")
    {
        Description = "With --wallpaper: cover only monitor N (0 is the primary monitor).",
        HelpName = "N",
        CustomParser = r => CommandLineErrors.WholeNumber(r, 0),
    };

    public static Option<string> ModeOption { get; } = new("--wallpaper-mode")
    {
        Description = "With --wallpaper: desktop (a desktop window the window manager keeps at the bottom), unmanaged (a window the window manager never sees, kept at the bottom by the wallpaper: for i3 and other tiling window managers), or auto (chosen from the running window manager).",
        HelpName = "auto|desktop|unmanaged",
        DefaultValueFactory = _ => "auto",
    };

    public static Option<string> PauseWhenCoveredOption { get; } = new("--pause-when-covered")
    {
        Description = "With --wallpaper: which windows over a monitor pause its wallpaper: full (a full-screen window, or windows covering all of it), maximised (also a maximised window), or never. For this run only; the settings panel's choice (default maximised) holds otherwise.",
        HelpName = "full|maximised|never",
    };

    public static Option<string> LayerOption { get; } = new("--layer")
    {
        Description = "With --wallpaper on Wayland: the layer shell's layer to draw on: background (where wallpapers belong), bottom (above other background programs, below windows), or auto (bottom when another background program such as swaybg runs, else background). For this run only; the stored choice (host.Layer, default auto) holds otherwise.",
        HelpName = "auto|background|bottom",
    };

    public static Option<bool> CoverOtherDesktopOption { get; } = new("--cover-other-desktop")
    {
        Description = "With --wallpaper: start even when another program (such as xfdesktop) draws the desktop, and draw over its icons.",
    };

    private static readonly string[] ModeNames = ["auto", "desktop", "unmanaged"];
    private static readonly string[] PauseNames = ["full", "maximised", "never"];
    private static readonly string[] LayerNames = ["auto", "background", "bottom"];

    static WallpaperCommand()
    {
        foreach (var (option, names) in new[] { (ModeOption, ModeNames), (PauseWhenCoveredOption, PauseNames), (LayerOption, LayerNames) })
        {
            option.Validators.Add(r =>
            {
                var text = r.GetValueOrDefault<string?>();
                if (text is not null && !names.Contains(text, StringComparer.Ordinal)) CommandLineErrors.Refuse(r, text);
            });
            option.CompletionSources.Add(names);
        }
    }

    /// <summary>Adds the desktop options to the root command, with their checks.</summary>
    public static void AddOptions(Command root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(WallpaperOption);
        root.Options.Add(MonitorOption);
        root.Options.Add(ModeOption);
        root.Options.Add(PauseWhenCoveredOption);
        root.Options.Add(LayerOption);
        root.Options.Add(CoverOtherDesktopOption);
        root.Validators.Add(r =>
        {
            if (r.GetResult(MonitorOption) is not null && r.GetResult(WallpaperOption) is null)
                r.AddError("--monitor needs --wallpaper: it chooses the monitor the desktop wallpaper covers.");
            foreach (var option in new Option[] { ModeOption, PauseWhenCoveredOption, LayerOption, CoverOtherDesktopOption })
            {
                if (r.GetResult(option) is { Implicit: false } && r.GetResult(WallpaperOption) is null)
                    r.AddError($"{option.Name} needs --wallpaper: it tells how the desktop wallpaper behaves.");
            }
        });
    }

    /// <summary>The desktop options as given on the command line.</summary>
    public static WallpaperRequest Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new WallpaperRequest(
            result.GetValue(MonitorOption),
            result.GetValue(ModeOption) switch
            {
                "desktop" => WallpaperMode.Desktop,
                "unmanaged" => WallpaperMode.Unmanaged,
                _ => WallpaperMode.Auto,
            },
            result.GetValue(PauseWhenCoveredOption) is { } pause ? ParsePause(pause) : null,
            result.GetValue(CoverOtherDesktopOption),
            result.GetValue(LayerOption));
    }

    /// <summary>The rule named by the words of --pause-when-covered and of the settings panel's choice.</summary>
    public static CoverPause ParsePause(string words) => words switch
    {
        "full" => CoverPause.Full,
        "never" => CoverPause.Never,
        _ => CoverPause.Maximised,
    };

    /// <summary>The words of a rule, as --pause-when-covered and the settings file take them.</summary>
    public static string PauseWords(CoverPause pause) => pause switch
    {
        CoverPause.Full => "full",
        CoverPause.Never => "never",
        _ => "maximised",
    };

    /// <summary>
    /// Runs the desktop wallpaper with the run options (settings file, sensors, frames...): as the
    /// supervisor of one child per monitor, or, in such a child or with --monitor, on one monitor.
    /// </summary>
    public static int Run(WallpaperRequest request, RunOptions options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        string? named = Supervisor.JoinParent(out bool parentGone);
        if (parentGone)
        {
            error.WriteLine("bettascape: the wallpaper that started this monitor's wallpaper has ended; so does this one.");
            return 1;
        }
        bool supervised = named is not null;
        int? monitor = request.Monitor;
        if (GnomeWallpaperCommand.TryRun(named, request, options, error) is int gnomeExit) return gnomeExit;
        if (WaylandWallpaperCommand.TryRun(monitor, named, request, options, () => ChildCommand(request, options), error) is int waylandExit)
            return waylandExit;
        using var connection = XConnection.TryOpen(out string problem);
        if (connection is null)
        {
            error.WriteLine($"bettascape: --wallpaper is not available: {problem}");
            error.WriteLine("bettascape: run without --wallpaper to open the aquarium in a window instead.");
            return NoX11ExitCode;
        }
        if (options.Size is not null || options.FullScreen)
            error.WriteLine("bettascape: warning: --size and --fullscreen do not apply to --wallpaper, which covers the monitor.");

        // Said once, by the process the user started, not by each monitor's.
        var otherAtStart = supervised ? null : OtherDesktop.Find(connection);
        if (otherAtStart is not null && !ReportOtherDesktop(otherAtStart, request.CoverOtherDesktop, later: false)) return 1;
        var monitors = MonitorLayout.Query(connection);
        if (named is not null)
        {
            // Gone before this child came up: the supervisor follows what is there now.
            if (monitors.FirstOrDefault(m => m.Name == named) is not { } mine) return 0;
            return RunOne(connection, mine, request, options, error);
        }
        if (monitor is int chosen)
        {
            if (chosen < 0 || chosen >= monitors.Count)
            {
                error.WriteLine($"bettascape: there is no monitor {chosen}; the monitors are:");
                foreach (var m in monitors) error.WriteLine($"  {m.Index}: {m.Name} {m.Bounds}{(m.Primary ? " (primary)" : "")}");
                return 1;
            }
            return RunOne(connection, monitors[chosen], request, options, error);
        }
        // Even one monitor gets a child of its own: this process then watches for monitors plugged in later.
        // An icon desktop started later (the session's start order) is met as at the start.
        return Supervise(connection.DisplayName, supervisor => new X11MonitorWatch(connection, otherAtStart?.Window)
        {
            OtherDesktopAppeared = other =>
            {
                if (!ReportOtherDesktop(other, request.CoverOtherDesktop, later: true)) supervisor.EndAll(1);
            },
        }, ChildCommand(request, options), error, MonitorPoll);
    }

    // Twice a second: a monitor plugged in is covered within a second, and a paused desktop costs next to nothing.
    private static readonly TimeSpan MonitorPoll = TimeSpan.FromMilliseconds(500);

    /// <summary>Follows the monitors of <paramref name="display"/> with one child each; one supervisor a display.</summary>
    internal static int Supervise(string display, Func<Supervisor, IMonitorWatch> watch, IReadOnlyList<string> command, TextWriter error, TimeSpan poll)
    {
        using var held = TakeLock(display, null, $"display {display}", error);
        if (held is null) return 1;
        var supervisor = new Supervisor(command, error) { Poll = poll };
        return supervisor.Run(watch(supervisor));
    }

    /// <summary>The lock for the monitor (null: the display's supervisor), or null once the reason is said: another process holds it, or there is no safe folder for it.</summary>
    internal static WallpaperInstanceLock? TakeLock(string display, string? monitor, string covered, TextWriter error)
    {
        try
        {
            var taken = WallpaperInstanceLock.TryTake(display, monitor);
            if (taken is null) error.WriteLine($"bettascape: the wallpaper already runs on {covered}.");
            return taken;
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"bettascape: {e.Message}");
            return null;
        }
    }

    /// <summary>The command a per-monitor child runs: this program with the options as parsed, and --wallpaper.</summary>
    public static IReadOnlyList<string> ChildCommand(WallpaperRequest request, RunOptions options) =>
        [.. AutostartInstaller.CurrentCommand(), .. RunCommand.Arguments(options), .. Arguments(request)];

    /// <summary>The desktop options that give <paramref name="request"/> again, without the monitor (each child is told its own).</summary>
    public static IReadOnlyList<string> Arguments(WallpaperRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var arguments = new List<string> { WallpaperOption.Name };
        if (request.Mode != WallpaperMode.Auto) arguments.AddRange([ModeOption.Name, request.Mode == WallpaperMode.Unmanaged ? "unmanaged" : "desktop"]);
        if (request.PauseWhenCovered is { } pause) arguments.AddRange([PauseWhenCoveredOption.Name, PauseWords(pause)]);
        if (request.Layer is { } layer) arguments.AddRange([LayerOption.Name, layer]);
        if (request.CoverOtherDesktop) arguments.Add(CoverOtherDesktopOption.Name);
        return arguments;
    }

    private static int RunOne(XConnection connection, MonitorInfo monitor, WallpaperRequest request, RunOptions options, TextWriter error)
    {
        using var instance = TakeLock(connection.DisplayName, monitor.Name, $"monitor {monitor.Index} ({monitor.Name}) of display {connection.DisplayName}", error);
        if (instance is null) return 1;
        var log = new Log(LogLevel.Info);
        log.AddSink(new StandardErrorSink());
        string? windowManager = WindowManagerCheck.Name(connection);
        var mode = WindowManagerCheck.Choose(request.Mode, windowManager);
        log.Info($"Window manager: {windowManager ?? "none"}; the wallpaper is {(mode == WallpaperMode.Unmanaged ? "an unmanaged window kept at the bottom" : "a desktop window")}.");
        // Each monitor's process looks again for itself: the panel in its window says what it covers.
        string? note = request.CoverOtherDesktop && OtherDesktop.Find(connection) is { } other
            ? $"{other.Program} draws the desktop too; the wallpaper covers it and its icons (--cover-other-desktop)."
            : null;
        using var session = new DesktopSession(connection, monitor, log: log, mode: mode,
            pauseWhenCovered: request.PauseWhenCovered ?? CoverPause.Maximised, status: error);
        return RunCommand.Run(options with { ConfigureHost = host => ConnectDesktopSection(host, session, request, note) }, session, error);
    }

    // The panel's desktop section shows and the stored choice is followed at once; one given on
    // the command line holds until the setting changes while the wallpaper runs.
    private static void ConnectDesktopSection(DesktopHost host, DesktopSession session, WallpaperRequest request, string? note)
    {
        var desktop = host.Settings.Desktop;
        desktop.PauseWhenCoveredChanged += words => session.PauseWhenCovered = ParsePause(words);
        desktop.Show(request.PauseWhenCovered is { } given ? PauseWords(given) : null, note);
        session.PauseWhenCovered = ParsePause(desktop.PauseWhenCoveredNow);
        var faster = host.Settings.Host[HostSettings.FasterWhilePointerMoves];
        faster.Changed += v => session.FasterWhilePointerMoves = v.Bool;
        session.FasterWhilePointerMoves = faster.Now.Bool;
    }

    // Says that another program draws the desktop; true when the wallpaper starts anyway.
    private static bool ReportOtherDesktop(OtherDesktop other, bool coverIt, bool later)
    {
        string who = other.ProcessId is int pid ? $"{other.Program} (process {pid})" : other.Program;
        string message = coverIt
            ? $"{who} draws the desktop too; --cover-other-desktop is given, so the wallpaper draws over it and hides its icons. To stop it drawing the desktop, {other.TurnOff}."
            : later
            ? $"{who} now draws the desktop; the wallpaper would hide its icons, so it ends. To stop it drawing the desktop, {other.TurnOff}; or start with --cover-other-desktop to draw over it."
            : $"{who} already draws the desktop; the wallpaper would hide its icons, so it does not start. To stop it drawing the desktop, {other.TurnOff}; or start with --cover-other-desktop to draw over it.";
        var log = new Log(LogLevel.Info);
        log.AddSink(new StandardErrorSink());
        log.Warning(message);
        try
        {
            using var file = new FileLogSink(XdgDirectories.Current.LogFile);
            file.Write(new LogEntry(DateTime.Now, LogLevel.Warning, message, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Standard error has it already.
        }
        return coverIt;
    }
}
