using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bettascape.App.Integration;
using Bettascape.Engine.Logging;
using Bettascape.Desktop.X11;
using Bettascape.Host;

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
        Description = "Run as the desktop background of an X11 session (one window per monitor).",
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

    /// <summary>The name of the variable through which a per-monitor child learns its supervising parent.</summary>
    internal const string SupervisorVariable = "BETTASCAPE_SUPERVISOR_PID";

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
    /// Runs the desktop wallpaper with the run options (settings file, sensors, frames...);
    /// <paramref name="childArguments"/> are handed to per-monitor children.
    /// </summary>
    public static int Run(WallpaperRequest request, RunOptions options, IReadOnlyList<string> childArguments, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        if (!StayWithSupervisor(error, out bool supervised)) return 1;
        int? monitor = request.Monitor;
        if (WaylandWallpaperCommand.TryRun(monitor, request, options, childArguments, error) is int waylandExit) return waylandExit;
        using var connection = XConnection.TryOpen(out string problem);
        if (connection is null)
        {
            error.WriteLine($"bettascape: --wallpaper is not available: {problem}");
            error.WriteLine("bettascape: run without --wallpaper to open the aquarium in a window instead.");
            return NoX11ExitCode;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            error.WriteLine("bettascape: warning: this is a Wayland session; the compositor may not keep an XWayland window behind the desktop.");
        if (options.Size is not null || options.FullScreen)
            error.WriteLine("bettascape: warning: --size and --fullscreen do not apply to --wallpaper, which covers the monitor.");

        // Said once, by the process the user started, not by each monitor's.
        if (!supervised && OtherDesktop.Find(connection) is { } other)
        {
            var log = new Log(LogLevel.Info);
            log.AddSink(new StandardErrorSink());
            if (!ReportOtherDesktop(other, request.CoverOtherDesktop, log)) return 1;
        }
        var monitors = MonitorLayout.Query(connection);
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
        return Supervise(connection, monitors, childArguments, error);
    }

    // A per-monitor child ends with its parent, however the parent ends: an orphan would hold
    // its monitor's lock and keep every later start away.
    private static bool StayWithSupervisor(TextWriter error, out bool supervised)
    {
        string? text = Environment.GetEnvironmentVariable(SupervisorVariable);
        supervised = text is not null;
        if (text is null) return true;
        // Not handed on to whatever this process starts.
        Environment.SetEnvironmentVariable(SupervisorVariable, null);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int parent))
            return true;
        if (ProcessSignals.EndWithParent(parent)) return true;
        if (!OperatingSystem.IsLinux()) return true;
        error.WriteLine("bettascape: the wallpaper that started this monitor's wallpaper has ended; so does this one.");
        return false;
    }

    /// <summary>The command line without the desktop options, for the per-monitor children.</summary>
    public static IReadOnlyList<string> ChildArguments(IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var kept = new List<string>();
        for (int i = 0; i < arguments.Count; i++)
        {
            string a = arguments[i];
            if (a == WallpaperOption.Name || a.StartsWith(MonitorOption.Name + "=", StringComparison.Ordinal)
                || a.StartsWith(MonitorOption.Name + ":", StringComparison.Ordinal))
                continue;
            if (a == MonitorOption.Name)
            {
                i++;
                continue;
            }
            kept.Add(a);
        }
        return kept;
    }

    private static int RunOne(XConnection connection, MonitorInfo monitor, WallpaperRequest request, RunOptions options, TextWriter error)
    {
        using var instance = WallpaperInstanceLock.TryTake(connection.DisplayName, monitor.Index);
        if (instance is null)
        {
            error.WriteLine($"bettascape: the wallpaper already runs on monitor {monitor.Index} of display {connection.DisplayName}.");
            return 1;
        }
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
    }

    // Says that another program draws the desktop; true when the wallpaper starts anyway.
    private static bool ReportOtherDesktop(OtherDesktop other, bool coverIt, Log log)
    {
        string who = other.ProcessId is int pid ? $"{other.Program} (process {pid})" : other.Program;
        string message = coverIt
            ? $"{who} draws the desktop too; --cover-other-desktop is given, so the wallpaper draws over it and hides its icons. To stop it drawing the desktop, {other.TurnOff}."
            : $"{who} already draws the desktop; the wallpaper would hide its icons, so it does not start. To stop it drawing the desktop, {other.TurnOff}; or start with --cover-other-desktop to draw over it.";
        log.Warning(message);
        try
        {
            using var file = new FileLogSink(FileLogSink.DefaultPath());
            file.Write(new LogEntry(DateTime.Now, LogLevel.Warning, message, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Standard error has it already.
        }
        return coverIt;
    }

    /// <summary>
    /// Runs one child per monitor and waits for them; a monitor that appears later (plugged in)
    /// gets a child of its own within a poll or two.
    /// </summary>
    private static int Supervise(XConnection connection, IReadOnlyList<MonitorInfo> monitors, IReadOnlyList<string> childArguments, TextWriter error)
    {
        var command = AutostartInstaller.CurrentCommand();
        var children = new List<(string Monitor, Process Process)>();
        bool stopping = false;
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            Volatile.Write(ref stopping, true);
            Forward(children);
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        void StartChild(MonitorInfo m)
        {
            var start = new ProcessStartInfo(command[0]) { UseShellExecute = false };
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            foreach (var a in childArguments) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--wallpaper");
            start.ArgumentList.Add("--monitor");
            start.ArgumentList.Add(m.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.Environment[SupervisorVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                // Started from this thread, which lives as long as the process: the children's
                // parent-death signal follows the thread that started them.
                lock (children) children.Add((m.Name, Process.Start(start)!));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                error.WriteLine($"bettascape: cannot start the wallpaper for monitor {m.Index}: {e.Message}");
            }
        }

        foreach (var m in monitors) StartChild(m);
        var present = monitors.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        var appeared = new HashSet<string>(StringComparer.Ordinal);
        bool any = children.Count > 0;
        int worst = 0;
        while (true)
        {
            lock (children)
            {
                foreach (var (_, child) in children.Where(c => c.Process.HasExited).ToList())
                {
                    worst = Math.Max(worst, child.ExitCode);
                    children.RemoveAll(c => c.Process == child);
                    child.Dispose();
                }
                if (children.Count == 0) break;
            }
            if (!Volatile.Read(ref stopping))
            {
                var now = MonitorLayout.Query(connection);
                // Only a monitor that was not there at the last look: one whose wallpaper failed
                // is not started again and again.
                foreach (var m in now)
                    if (!present.Contains(m.Name)) appeared.Add(m.Name);
                present = now.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
                appeared.IntersectWith(present);
                foreach (var m in now.Where(m => appeared.Contains(m.Name)).ToList())
                {
                    // A monitor back before its old wallpaper has ended waits for that one to end
                    // (it holds the monitor's lock), or is still covered by it if it stays.
                    bool running;
                    lock (children) running = children.Any(c => c.Monitor == m.Name);
                    if (running) continue;
                    appeared.Remove(m.Name);
                    error.WriteLine($"bettascape: monitor {m.Name} {m.Bounds} appeared; starting its wallpaper.");
                    StartChild(m);
                }
            }
            // Twice a second: a monitor plugged in is covered within a second, and a paused desktop costs next to nothing.
            Thread.Sleep(MonitorPoll);
        }
        return any ? worst : 1;
    }

    private static readonly TimeSpan MonitorPoll = TimeSpan.FromMilliseconds(500);

    private static void Forward(List<(string Monitor, Process Process)> children)
    {
        lock (children)
        {
            foreach (var (_, child) in children)
            {
                try
                {
                    if (!child.HasExited) ProcessSignals.Terminate(child.Id);
                }
                catch (InvalidOperationException)
                {
                    // Already reaped.
                }
            }
        }
    }
}
