using System.Diagnostics;
using Bettascape.App.Integration;
using Bettascape.Desktop.Wayland;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape --wallpaper` in a Wayland session: one background-layer surface per output. As on
/// X11, each output gets a process of its own (the renderer's GL state is per process); this one
/// follows the outputs and starts or ends them.
/// </summary>
public static class WaylandWallpaperCommand
{
    /// <summary>Names the output a child covers; set by the parent that follows the outputs.</summary>
    public const string OutputVariable = "BETTASCAPE_WAYLAND_OUTPUT";

    /// <summary>
    /// Runs the wallpaper when this is a Wayland session and returns its exit code; returns null
    /// when the X11 path should run instead (no WAYLAND_DISPLAY, or a compositor that cannot be
    /// reached while an X display is there).
    /// </summary>
    public static int? TryRun(int? monitor, WallpaperRequest request, RunOptions options, IReadOnlyList<string> childArguments, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var connection = WaylandConnection.TryOpen(out string problem);
        if (connection is null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            error.WriteLine($"bettascape: --wallpaper is not available: {problem}; run without --wallpaper to open the aquarium in a window instead.");
            return WallpaperCommand.NoX11ExitCode;
        }
        using (connection)
        {
            if (!connection.HasLayerShell)
            {
                error.WriteLine($"bettascape: --wallpaper is not available: {WaylandConnection.NoLayerShellMessage}; run without --wallpaper to open the aquarium in a window instead.");
                return WallpaperCommand.NoX11ExitCode;
            }
            if (options.Size is not null || options.FullScreen)
                error.WriteLine("bettascape: warning: --size and --fullscreen do not apply to --wallpaper, which covers the output.");

            string? named = Environment.GetEnvironmentVariable(OutputVariable);
            // Said once, by the process the user started, not by each output's.
            if (string.IsNullOrEmpty(named) && WaylandLayerChoice.Requested(request, options) == "auto" && WaylandLayerChoice.FindOther() is { } other)
                error.WriteLine(WaylandLayerChoice.Line(other));
            var outputs = connection.Outputs;
            WaylandOutput? chosen = null;
            if (!string.IsNullOrEmpty(named))
            {
                chosen = outputs.FirstOrDefault(o => o.Name == named);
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
            else if (outputs.Count == 1)
            {
                chosen = outputs[0];
            }
            if (chosen is not null) return WaylandWallpaperRun.Run(connection, chosen, request, options, error);
            return Supervise(connection, childArguments, error);
        }
    }

    /// <summary>
    /// Starts a child per output and follows the registry: an output added gets a child, and a
    /// child whose output went ends by itself (the compositor closes its surface).
    /// </summary>
    private static int Supervise(WaylandConnection connection, IReadOnlyList<string> childArguments, TextWriter error)
    {
        var command = AutostartInstaller.CurrentCommand();
        var children = new Dictionary<string, Process>();
        bool stopping = false;
        void Forward()
        {
            stopping = true;
            lock (children)
                foreach (var child in children.Values)
                    try { if (!child.HasExited) Bettascape.Desktop.X11.ProcessSignals.Terminate(child.Id); }
                    catch (InvalidOperationException) { }
        }
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; Forward(); });
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; Forward(); });
        using var hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, c => { c.Cancel = true; Forward(); });

        void StartFor(WaylandOutput output)
        {
            string key = output.Name.Length > 0 ? output.Name : output.ToString();
            lock (children)
            {
                if (stopping || (children.TryGetValue(key, out var running) && !running.HasExited)) return;
                var start = new ProcessStartInfo(command[0]) { UseShellExecute = false };
                foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
                foreach (var a in childArguments) start.ArgumentList.Add(a);
                start.ArgumentList.Add("--wallpaper");
                start.Environment[OutputVariable] = output.Name;
                // The child ends with this process, however it ends (as the X11 ones do).
                start.Environment[WallpaperCommand.SupervisorVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    children[key] = Process.Start(start)!;
                    error.WriteLine($"bettascape: wallpaper started for output {output}.");
                }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
                {
                    error.WriteLine($"bettascape: cannot start the wallpaper for output {output}: {e.Message}");
                }
            }
        }

        connection.OutputAdded += StartFor;
        foreach (var o in connection.Outputs) StartFor(o);
        int worst = 0;
        while (true)
        {
            if (!connection.Pump(250)) break; // the compositor ended: the children see it too
            lock (children)
            {
                foreach (var (key, child) in children.ToArray())
                {
                    if (!child.HasExited) continue;
                    worst = Math.Max(worst, child.ExitCode);
                    child.Dispose();
                    children.Remove(key);
                }
                if (stopping && children.Count == 0) break;
            }
        }
        lock (children)
        {
            foreach (var child in children.Values)
            {
                child.WaitForExit();
                worst = Math.Max(worst, child.ExitCode);
                child.Dispose();
            }
        }
        return worst;
    }
}
