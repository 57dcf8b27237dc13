using System.Diagnostics;
using Bettascape.App.Integration;
using Bettascape.Desktop;
using Bettascape.Desktop.Gnome;
using Bettascape.Desktop.X11;
using Bettascape.Engine.Logging;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape --wallpaper` in a GNOME session: one ordinary window per monitor (through XWayland
/// on Wayland) that the GNOME Shell extension shows as the monitor's background. Without the
/// extension it says how to enable it and stops on Wayland (a plain window would sit on top of
/// the desktop); on X11 the desktop-window mode runs instead.
/// </summary>
public static class GnomeWallpaperCommand
{
    /// <summary>The exit code, or null when this is no GNOME session or the X11 desktop-window mode should run.</summary>
    /// <param name="named">The monitor a supervised child covers (its parent named it), or null.</param>
    public static int? TryRun(string? named, WallpaperRequest request, RunOptions options, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        if (!GnomeShellExtension.IsGnomeSession(Environment.GetEnvironmentVariable)) return null;
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        using var shell = new ShellConnection();
        var status = shell.Status();
        if (status != ExtensionStatus.Enabled)
        {
            if (!wayland)
            {
                error.WriteLine($"bettascape: note: {ShellConnection.Advice(status)}; until then the wallpaper is a desktop window, under GNOME's desktop icons.");
                return null;
            }
            error.WriteLine($"bettascape: --wallpaper on GNOME needs its shell extension: {ShellConnection.Advice(status)}.");
            return WallpaperCommand.NoX11ExitCode;
        }
        using var connection = XConnection.TryOpen(out string problem);
        if (connection is null)
        {
            error.WriteLine($"bettascape: --wallpaper on GNOME draws through XWayland, which cannot be reached: {problem}");
            return WallpaperCommand.NoX11ExitCode;
        }
        if (options.Size is not null || options.FullScreen)
            error.WriteLine("bettascape: warning: --size and --fullscreen do not apply to --wallpaper, which covers the monitor.");
        var monitors = MonitorLayout.Query(connection);
        if (named is not null)
        {
            // Gone before this child came up: the supervisor follows what is there now.
            if (monitors.FirstOrDefault(m => m.Name == named) is not { } mine) return 0;
            return RunOne(connection, mine, shell, request, options, error);
        }
        // Even one monitor gets a child of its own: this process then follows monitors plugged in or out.
        if (request.Monitor is not int chosen)
            return WallpaperCommand.Supervise(connection.DisplayName, _ => new X11MonitorWatch(connection),
                WallpaperCommand.ChildCommand(request, options), error, TimeSpan.FromMilliseconds(500));
        if (chosen < 0 || chosen >= monitors.Count)
        {
            error.WriteLine($"bettascape: there is no monitor {chosen}; the monitors are:");
            foreach (var m in monitors) error.WriteLine($"  {m.Index}: {m.Name} {m.Bounds}{(m.Primary ? " (primary)" : "")}");
            return 1;
        }
        return RunOne(connection, monitors[chosen], shell, request, options, error);
    }

    private static int RunOne(XConnection connection, MonitorInfo monitor, ShellConnection shell, WallpaperRequest request, RunOptions options, TextWriter error)
    {
        using var instance = WallpaperCommand.TakeLock(connection.DisplayName, monitor.Name,
            $"monitor {monitor.Index} ({monitor.Name}) of display {connection.DisplayName}", error);
        if (instance is null) return 1;
        var log = new Log(LogLevel.Info);
        log.AddSink(new StandardErrorSink());
        var settings = new SettingsWindow(options.PrefsPath, error);
        using var window = new GnomeWallpaperWindow(connection, monitor, shell,
            request.PauseWhenCovered ?? CoverPause.Maximised, settings.Open, error, log);
        int code = RunCommand.Run(options with
        {
            ConfigureHost = host =>
            {
                var desktop = host.Settings.Desktop;
                desktop.PauseWhenCoveredChanged += words => window.PauseWhenCovered = WallpaperCommand.ParsePause(words);
                desktop.Show(request.PauseWhenCovered is { } given ? WallpaperCommand.PauseWords(given) : null, null);
                window.PauseWhenCovered = WallpaperCommand.ParsePause(desktop.PauseWhenCoveredNow);
            },
        }, window, error);
        settings.Dispose();
        return code;
    }

    // The desktop's "Aquarium Settings" opens `bettascape settings`: a normal window the user
    // can reach (the wallpaper's own window takes no input); its choices reach the wallpaper
    // through the settings file. One at a time.
    private sealed class SettingsWindow(string? prefsPath, TextWriter error) : IDisposable
    {
        private Process? _running;

        public void Open()
        {
            if (_running is { HasExited: false }) return;
            _running?.Dispose();
            var command = AutostartInstaller.CurrentCommand();
            var start = new ProcessStartInfo(command[0]) { UseShellExecute = false };
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("settings");
            if (prefsPath is not null)
            {
                start.ArgumentList.Add("--prefs");
                start.ArgumentList.Add(prefsPath);
            }
            try
            {
                _running = Process.Start(start);
                error.WriteLine("bettascape: the settings were asked for from the desktop; opening them in a window.");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                error.WriteLine($"bettascape: cannot open the settings: {e.Message}");
            }
        }

        public void Dispose() => _running?.Dispose();
    }
}
