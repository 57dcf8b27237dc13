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

    /// <summary>Processor seconds used (user and system) so far by the process and its per-monitor children, from /proc.</summary>
    public double CpuSeconds()
    {
        long ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields after the name start at the state (field 3): the parent is field 4, utime and stime are 14 and 15.
            if (pid != Process.Id && int.Parse(fields[1], CultureInfo.InvariantCulture) != Process.Id) continue;
            ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        return ticks / 100.0;
    }

    /// <summary>The share of one processor used over <paramref name="span"/>.</summary>
    public double CpuShare(TimeSpan span)
    {
        double before = CpuSeconds();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        return (CpuSeconds() - before) / clock.Elapsed.TotalSeconds;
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
