using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>The `bettascape` command run as a child, its error stream collected line by line.</summary>
public sealed class WallpaperProcess : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    private WallpaperProcess(Process process) => Process = process;

    public Process Process { get; }

    public IReadOnlyCollection<string> Lines => _lines;

    public static WallpaperProcess Start(IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "bettascape"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        var process = new WallpaperProcess(Process.Start(start)!);
        process.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) process._lines.Enqueue(e.Data); };
        process.Process.OutputDataReceived += (_, e) => { if (e.Data != null) process._lines.Enqueue(e.Data); };
        process.Process.BeginErrorReadLine();
        process.Process.BeginOutputReadLine();
        return process;
    }

    public bool WaitForLine(Func<string, bool> match, TimeSpan limit) =>
        XvfbSession.Eventually(() => _lines.Any(match), limit);

    public int CountLines(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The window id the wallpaper logs once its window is up; 0 before.</summary>
    public ulong WindowId() => WindowIds().FirstOrDefault();

    /// <summary>Every window id logged so far (one per monitor process).</summary>
    public IReadOnlyList<ulong> WindowIds()
    {
        var ids = new List<ulong>();
        foreach (var line in _lines)
        {
            int at = line.IndexOf("window 0x", StringComparison.Ordinal);
            if (at < 0) continue;
            string hex = new(line[(at + 9)..].TakeWhile(Uri.IsHexDigit).ToArray());
            ids.Add(ulong.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
        return ids;
    }

    /// <summary>
    /// The frames drawn when the wallpaper said, for the <paramref name="nth"/> time, that it
    /// paused ("invisible") or drew again ("wallpaper"); fails the test when it does not say so in time.
    /// </summary>
    public long FramesAt(string state, int nth, TimeSpan limit)
    {
        string prefix = $"bettascape: Wallpaper state: {state} (";
        bool said = XvfbSession.Eventually(() => _lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) >= nth, limit);
        Xunit.Assert.True(said, $"no {state} state ({nth}):\n" + string.Join('\n', _lines));
        string line = _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ElementAt(nth - 1);
        return long.Parse(line[prefix.Length..line.IndexOf(' ', prefix.Length)], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Waits a bounded time for the process to end on its own, then for its output to be read
    /// to the end (the bounded wait alone can return before the last lines arrive).
    /// </summary>
    public bool Finish(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit)) return false;
        Process.WaitForExit();
        return true;
    }

    /// <summary>Asks the process to end as a session would, and waits a bounded time.</summary>
    public bool Stop(TimeSpan limit)
    {
        if (Process.HasExited) return true;
        ProcessSignals.Terminate(Process.Id);
        return Process.WaitForExit(limit);
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
    }
}
