using Bettascape.Desktop;
using Bettascape.Desktop.Wayland;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape --wallpaper` in a Wayland session: one background-layer surface per output. As on
/// X11, each output gets a process of its own (the renderer's GL state is per process), and the
/// <see cref="Supervisor"/> follows the outputs and starts them.
/// </summary>
public static class WaylandWallpaperCommand
{
    /// <summary>How often the supervisor looks at the registry's news at the latest.</summary>
    private static readonly TimeSpan OutputPoll = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Runs the wallpaper when this is a Wayland session and returns its exit code; returns null
    /// when the X11 path should run instead (no WAYLAND_DISPLAY, or a compositor that cannot be
    /// reached while an X display is there). <paramref name="named"/> is the output a supervisor
    /// gave this process; <paramref name="childCommand"/> what its children run.
    /// </summary>
    public static int? TryRun(int? monitor, string? named, WallpaperRequest request, RunOptions options, Func<IReadOnlyList<string>> childCommand, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(childCommand);
        ArgumentNullException.ThrowIfNull(error);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var connection = WaylandConnection.TryOpen(out string problem);
        if (connection is null)
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x11)
            {
                // Said once, by the process the user started; the X11 path says nothing more of it.
                if (named is null) error.WriteLine($"bettascape: warning: {problem}; the wallpaper runs on the X display {x11} instead.");
                return null;
            }
            error.WriteLine($"bettascape: --wallpaper is not available: {problem}; run without --wallpaper to open the aquarium in a window instead.");
            return WallpaperCommand.NoX11ExitCode;
        }
        using (connection)
        {
            if (!connection.HasLayerShell)
            {
                // Without XWayland the window cannot open either: say what would make it open.
                error.WriteLine(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                    ? $"bettascape: --wallpaper is not available: {WaylandConnection.NoLayerShellMessage}; and a window needs XWayland, which this session does not run (DISPLAY is not set): start XWayland (weston: xwayland=true in weston.ini), then run without --wallpaper to open the aquarium in a window."
                    : $"bettascape: --wallpaper is not available: {WaylandConnection.NoLayerShellMessage}; run without --wallpaper to open the aquarium in a window instead.");
                return WallpaperCommand.NoX11ExitCode;
            }
            if (options.Size is not null || options.FullScreen)
                error.WriteLine("bettascape: warning: --size and --fullscreen do not apply to --wallpaper, which covers the output.");

            // Said once, by the process the user started, not by each output's.
            if (named is null && WaylandLayerChoice.Requested(request, options) == "auto" && WaylandLayerChoice.FindOther() is { } other)
                error.WriteLine(WaylandLayerChoice.Line(other));
            var outputs = connection.Outputs;
            WaylandOutput? chosen = null;
            if (!string.IsNullOrEmpty(named))
            {
                chosen = outputs.FirstOrDefault(o => WaylandOutputWatch.NameOf(o) == named);
                if (chosen is null) return 0; // the output went before this child came up
            }
            else if (monitor is int n)
            {
                if (n < 0 || n >= outputs.Count)
                {
                    error.WriteLine($"bettascape: there is no monitor {n}; the outputs are:");
                    for (int i = 0; i < outputs.Count; i++) error.WriteLine($"  {i}: {outputs[i]}");
                    return 1;
                }
                chosen = outputs[n];
            }
            if (chosen is not null) return WaylandWallpaperRun.Run(connection, chosen, request, options, error);
            // Even one output gets a child of its own: this process then follows outputs added later.
            return WallpaperCommand.Supervise("wayland:" + Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), _ => new WaylandOutputWatch(connection), childCommand(), error, OutputPoll);
        }
    }
}
