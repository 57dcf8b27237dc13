using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Bettascape.App.Integration;
using Bettascape.Engine.Logging;
using Bettascape.Desktop.X11;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape --wallpaper [--monitor N]`: the wallpaper as the X11 desktop background. Raylib
/// has one window per process, so with several monitors this process starts one child per
/// monitor, passes termination signals on and waits for them.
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

    /// <summary>Adds the desktop options to the root command, with their checks.</summary>
    public static void AddOptions(Command root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Options.Add(WallpaperOption);
        root.Options.Add(MonitorOption);
        root.Validators.Add(r =>
        {
            if (r.GetResult(MonitorOption) is not null && r.GetResult(WallpaperOption) is null)
                r.AddError("--monitor needs --wallpaper: it chooses the monitor the desktop wallpaper covers.");
        });
    }

    /// <summary>
    /// Runs the desktop wallpaper with the run options (settings file, sensors, frames...);
    /// <paramref name="childArguments"/> are handed to per-monitor children.
    /// </summary>
    public static int Run(int? monitor, RunOptions options, IReadOnlyList<string> childArguments, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        if (WaylandWallpaperCommand.TryRun(monitor, options, childArguments, error) is int waylandExit) return waylandExit;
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

        var monitors = MonitorLayout.Query(connection);
        if (monitor is int chosen)
        {
            if (chosen < 0 || chosen >= monitors.Count)
            {
                error.WriteLine($"bettascape: there is no monitor {chosen}; the monitors are:");
                foreach (var m in monitors) error.WriteLine($"  {m.Index}: {m.Name} {m.Bounds}{(m.Primary ? " (primary)" : "")}");
                return 1;
            }
            return RunOne(connection, monitors[chosen], options, error);
        }
        if (monitors.Count == 1) return RunOne(connection, monitors[0], options, error);
        connection.Dispose();
        return Supervise(monitors, childArguments, error);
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

    private static int RunOne(XConnection connection, MonitorInfo monitor, RunOptions options, TextWriter error)
    {
        using var instance = WallpaperInstanceLock.TryTake(connection.DisplayName, monitor.Index);
        if (instance is null)
        {
            error.WriteLine($"bettascape: the wallpaper already runs on monitor {monitor.Index} of display {connection.DisplayName}.");
            return 1;
        }
        var log = new Log(LogLevel.Info);
        log.AddSink(new StandardErrorSink());
        using var session = new DesktopSession(connection, monitor, log: log);
        return RunCommand.Run(options with
        {
            ConfigureWindow = session.ConfigureWindow,
            AttachLoop = (window, loop) =>
            {
                session.Attach(window, loop);
                error.WriteLine($"bettascape: wallpaper on monitor {monitor.Index} ({monitor.Name} {monitor.Bounds}), window 0x{session.Window:x}.");
                session.Visibility!.VisibilityChanged += visible =>
                    error.WriteLine($"bettascape: Wallpaper state: {(visible ? "wallpaper" : "invisible")}");
            },
        }, error);
    }

    private static int Supervise(IReadOnlyList<MonitorInfo> monitors, IReadOnlyList<string> childArguments, TextWriter error)
    {
        var command = AutostartInstaller.CurrentCommand();
        var children = new List<Process>();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Forward(children); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Forward(children); });
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; Forward(children); });
        foreach (var m in monitors)
        {
            var start = new ProcessStartInfo(command[0]) { UseShellExecute = false };
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            foreach (var a in childArguments) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--wallpaper");
            start.ArgumentList.Add("--monitor");
            start.ArgumentList.Add(m.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                lock (children) children.Add(Process.Start(start)!);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                error.WriteLine($"bettascape: cannot start the wallpaper for monitor {m.Index}: {e.Message}");
            }
        }
        int worst = 0;
        foreach (var child in children)
        {
            child.WaitForExit();
            worst = Math.Max(worst, child.ExitCode);
            child.Dispose();
        }
        return children.Count == 0 ? 1 : worst;
    }

    private static void Forward(List<Process> children)
    {
        lock (children)
        {
            foreach (var child in children)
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
