using System.Diagnostics;

namespace Bettascape.Bench.Harness;

/// <summary>openbox on the bench's display while a desktop subject runs (it stacks the wallpaper as a desktop would); started and stopped around each run.</summary>
internal static class WindowManager
{
    private static Process? _running;

    public static void Start()
    {
        Stop();
        var psi = Pinning.Start("openbox", ["--sm-disable"]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        _running = Process.Start(psi) ?? throw new InvalidOperationException("openbox did not start (apt-get install openbox)");
        _running.OutputDataReceived += (_, _) => { };
        _running.ErrorDataReceived += (_, _) => { };
        _running.BeginOutputReadLine();
        _running.BeginErrorReadLine();
        // openbox sets _NET_SUPPORTING_WM_CHECK once it manages the screen.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !Announced()) Thread.Sleep(50);
    }

    public static void Stop()
    {
        if (_running is null) return;
        ProcessRunner.Stop(_running);
        _running.Dispose();
        _running = null;
    }

    private static bool Announced()
    {
        using var xprop = Process.Start(new ProcessStartInfo("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"]) { RedirectStandardOutput = true, RedirectStandardError = true });
        if (xprop is null) return true;
        var text = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        return text.Contains("window id", StringComparison.Ordinal);
    }
}
