using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bettascape.Desktop;

/// <summary>
/// Runs one drawing process per monitor and follows the monitors: one that appears gets a child
/// of its own, a child whose monitor went ends by itself. Termination signals are passed on to
/// the children, and each child ends with this process however it ends. The same for every
/// desktop; the desktop says which monitors there are through an <see cref="IMonitorWatch"/>.
/// </summary>
public sealed class Supervisor
{
    /// <summary>The variable through which a child learns its supervising parent's process id.</summary>
    public const string ParentVariable = "BETTASCAPE_SUPERVISOR_PID";

    /// <summary>The variable naming the monitor a child covers.</summary>
    public const string MonitorVariable = "BETTASCAPE_MONITOR";

    private readonly IReadOnlyList<string> _command;
    private readonly TextWriter _status;
    private readonly Dictionary<string, Child> _children = new(StringComparer.Ordinal);
    private bool _stopping;

    /// <param name="command">The program and every argument a child starts with; the monitor goes in <see cref="MonitorVariable"/>.</param>
    /// <param name="status">Where the lines about starting and failing go.</param>
    public Supervisor(IReadOnlyList<string> command, TextWriter status)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0) throw new ArgumentException($"{nameof(command)} must name the program.", nameof(command));
        _command = command;
        _status = status ?? throw new ArgumentNullException(nameof(status));
    }

    /// <summary>How often the monitors are looked at (at most; a watch may answer sooner).</summary>
    public TimeSpan Poll { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Starts a child for every monitor and follows them until every child has ended (or, once a
    /// termination signal came or the display ended, until the children have); a child that fails
    /// while its monitor stays is started again a few times, waiting longer each time. Returns the
    /// worst of the monitors' last exit codes, 1 when no child could be started. Call it on a
    /// thread that lives as long as the process: a child's parent-death signal follows the thread
    /// that started it.
    /// </summary>
    public int Run(IMonitorWatch watch)
    {
        ArgumentNullException.ThrowIfNull(watch);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);

        var clock = Stopwatch.StartNew();
        var now = watch.Monitors();
        bool started = false;
        foreach (var m in now) started |= Start(watch, m, appeared: false, clock.Elapsed);
        var present = now.ToDictionary(m => m.Name, StringComparer.Ordinal);
        var appeared = new HashSet<string>(StringComparer.Ordinal);
        var retries = new Dictionary<string, Retry>(StringComparer.Ordinal);
        var lastExit = new Dictionary<string, int>(StringComparer.Ordinal);
        bool displayEnded = false;
        while (true)
        {
            bool following = !Volatile.Read(ref _stopping) && !displayEnded;
            int running;
            lock (_children)
            {
                foreach (var (name, child) in _children.Where(c => c.Value.Process.HasExited).ToList())
                {
                    int code = child.Process.ExitCode;
                    lastExit[name] = code;
                    _children.Remove(name);
                    child.Process.Dispose();
                    if (code != 0 && following && present.ContainsKey(name)) ScheduleRetry(retries, child, code, clock.Elapsed);
                }
                running = _children.Count;
            }
            // A session without any monitor (every output off) waits for one to come.
            if (running == 0 && (!following || (appeared.Count == 0 && retries.Count == 0 && present.Count > 0))) break;
            if (!following)
            {
                Thread.Sleep(ReapPoll);
                continue;
            }
            if (!watch.Wait(Poll))
            {
                // The children see the display end too.
                displayEnded = true;
                continue;
            }
            now = watch.Monitors();
            // Only a monitor that was not there at the last look: one whose wallpaper ended is not
            // started again, unless it failed (then a few times, further apart).
            foreach (var m in now)
                if (!present.ContainsKey(m.Name)) appeared.Add(m.Name);
            present = now.ToDictionary(m => m.Name, StringComparer.Ordinal);
            appeared.IntersectWith(present.Keys);
            foreach (var gone in retries.Keys.Where(n => !present.ContainsKey(n) || appeared.Contains(n)).ToList()) retries.Remove(gone);
            foreach (var m in now)
            {
                var retry = retries.GetValueOrDefault(m.Name);
                bool due = retry is not null && retry.At <= clock.Elapsed;
                if (!appeared.Contains(m.Name) && !due) continue;
                // A monitor back before its old wallpaper has ended waits for that one to end
                // (it holds the monitor's lock), or is still covered by it if it stays.
                lock (_children)
                    if (_children.ContainsKey(m.Name)) continue;
                appeared.Remove(m.Name);
                retries.Remove(m.Name);
                // Said as it is done, not when planned: a display that ends meanwhile starts nothing.
                if (due) _status.WriteLine($"bettascape: the wallpaper for {m.Label} ended with exit code {retry!.ExitCode}; starting it again.");
                started |= Start(watch, m, appeared: !due, clock.Elapsed, due ? retry!.Failures : 0);
            }
        }
        if (!started) return 1;
        lock (_children) return Math.Max(_endCode, lastExit.Count == 0 ? 0 : lastExit.Values.Max());
    }

    /// <summary>How many times in a row a monitor's wallpaper is started again after failing.</summary>
    public int Retries { get; init; } = 4;

    /// <summary>The wait before the first new start after a failure; it doubles with each failure in a row.</summary>
    public TimeSpan RetryAfter { get; init; } = TimeSpan.FromSeconds(1);

    // A child that ran this long before failing failed anew, not again.
    private static readonly TimeSpan SteadyRun = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan ReapPoll = TimeSpan.FromMilliseconds(100);

    private sealed record Retry(int Failures, TimeSpan At, int ExitCode);

    private void ScheduleRetry(Dictionary<string, Retry> retries, Child child, int code, TimeSpan now)
    {
        int failures = now - child.Started >= SteadyRun ? 1 : child.FailuresBefore + 1;
        if (failures > Retries)
        {
            string times = failures > 1 ? $", {failures} times in a row" : "";
            _status.WriteLine($"bettascape: the wallpaper for {child.Monitor.Label} failed (exit code {code}){times}; it stays uncovered until the monitor comes again.");
            return;
        }
        retries[child.Monitor.Name] = new Retry(failures, now + RetryAfter * Math.Pow(2, failures - 1), code);
    }

    private bool Start(IMonitorWatch watch, SupervisedMonitor monitor, bool appeared, TimeSpan now, int failuresBefore = 0)
    {
        var start = new ProcessStartInfo(_command[0]) { UseShellExecute = false };
        foreach (var a in _command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment[MonitorVariable] = monitor.Name;
        start.Environment[ParentVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            lock (_children)
            {
                if (Volatile.Read(ref _stopping)) return false;
                _children[monitor.Name] = new Child(Process.Start(start)!, monitor, now, failuresBefore);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _status.WriteLine($"bettascape: cannot start the wallpaper for {monitor.Label}: {e.Message}");
            return false;
        }
        if (watch.StartedLine(monitor, appeared) is { } line) _status.WriteLine(line);
        return true;
    }

    private sealed record Child(Process Process, SupervisedMonitor Monitor, TimeSpan Started, int FailuresBefore);

    /// <summary>
    /// Ends the wallpaper on every monitor, as a termination signal does, and makes <see cref="Run"/>
    /// return at least <paramref name="exitCode"/>; any thread.
    /// </summary>
    public void EndAll(int exitCode)
    {
        lock (_children) _endCode = Math.Max(_endCode, exitCode);
        StopChildren();
    }

    private int _endCode;

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        StopChildren();
    }

    private void StopChildren()
    {
        lock (_children)
        {
            Volatile.Write(ref _stopping, true);
            foreach (var child in _children.Values)
            {
                try
                {
                    if (!child.Process.HasExited) ProcessSignals.Terminate(child.Process.Id);
                }
                catch (InvalidOperationException)
                {
                    // Already reaped.
                }
            }
        }
    }

    /// <summary>
    /// In a child: ties this process to the parent named by <see cref="ParentVariable"/> and takes
    /// both variables out of the environment (nothing this process starts inherits them). Returns
    /// the monitor's name (null when this process was not started by a supervisor) and whether the
    /// parent is already gone, in which case the child should end at once: an orphan would hold its
    /// monitor's lock and keep every later start away.
    /// </summary>
    public static string? JoinParent(out bool parentGone)
    {
        parentGone = false;
        string? parentText = Environment.GetEnvironmentVariable(ParentVariable);
        string? monitor = Environment.GetEnvironmentVariable(MonitorVariable);
        Environment.SetEnvironmentVariable(ParentVariable, null);
        Environment.SetEnvironmentVariable(MonitorVariable, null);
        if (parentText is null) return null;
        if (int.TryParse(parentText, NumberStyles.None, CultureInfo.InvariantCulture, out int parent)
            && !ProcessSignals.EndWithParent(parent) && OperatingSystem.IsLinux())
            parentGone = true;
        return monitor ?? "";
    }
}
