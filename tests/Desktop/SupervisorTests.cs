/*
 * Runs a real Supervisor with small shell scripts as its children and a scripted list of monitors,
 * and checks when children are started, started again, waited for or given up. Each child appends
 * a line to the Said file, and most then loop until a test writes the Release file, so the tests
 * steer the children through files alone. The supervisor runs on a Running thread while the test
 * changes the ScriptedWatch, polls with Eventually and at last joins the thread. Result is read
 * only after that join, and Release has to be written first where children wait for it.
 */
using System.Diagnostics;
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class SupervisorTests : IDisposable
{
    /// <summary>
    /// An upper limit for each wait, not a delay: a passing test goes on as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-supervisor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Children append one line per start, so the number of lines is the number of starts.
    /// </summary>
    private string Said => Path.Combine(_dir, "said");

    /// <summary>
    /// The file's existence ends the loop of all waiting children at once; its content is not read.
    /// </summary>
    private string Release => Path.Combine(_dir, "release");

    // A child that notes its monitor and parent, then waits to be let go and exits with the code the file names.
    private string[] Child(string exitCode = "0") =>
        ["/bin/sh", "-c", $"echo \"$BETTASCAPE_MONITOR $BETTASCAPE_SUPERVISOR_PID\" >> '{Said}'; while [ ! -e '{Release}' ]; do sleep 0.05; done; exit {exitCode}"];

    /// <summary>
    /// The file appears with the first child's echo, so before that there are no lines rather than
    /// an error.
    /// </summary>
    private IReadOnlyList<string> Lines() => File.Exists(Said) ? File.ReadAllLines(Said) : [];

    [Fact]
    public void Each_monitor_gets_a_child_told_its_name_and_parent_and_the_worst_exit_code_is_returned()
    {
        var watch = new ScriptedWatch(["LEFT", "RIGHT"]);
        var status = new StringWriter();
        // The shell works out the exit code after the release: 3 for RIGHT and 0 for LEFT, so the
        // worst is 3. With Retries at 0 the failing child is not started anew, which would add a
        // third line.
        var supervisor = new Supervisor(Child("$([ \"$BETTASCAPE_MONITOR\" = RIGHT ] && echo 3 || echo 0)"), status) { Poll = TimeSpan.FromMilliseconds(20), Retries = 0 };
        var run = Running.Start(() => supervisor.Run(watch));

        Assert.True(Eventually(() => Lines().Count == 2), string.Join('\n', Lines()));
        string parent = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The children run side by side and may write in either order, hence the sorting. The
        // supervisor is a thread of this process, so the parent they are told is the test's own
        // id.
        Assert.Equal(["LEFT " + parent, "RIGHT " + parent], Lines().Order(StringComparer.Ordinal));
        File.WriteAllText(Release, "");
        Assert.True(run.Join(Patience));
        Assert.Equal(3, run.Result);
        // Not started again: one line says so, naming the monitor.
        Assert.Contains("monitor RIGHT", Assert.Single(StatusLines(status)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_monitor_that_appears_gets_a_child_and_one_back_before_its_old_child_ended_waits_for_it()
    {
        var watch = new ScriptedWatch(["LEFT"]);
        var status = new StringWriter();
        var supervisor = new Supervisor(Child(), status) { Poll = TimeSpan.FromMilliseconds(20) };
        var run = Running.Start(() => supervisor.Run(watch));
        Assert.True(Eventually(() => Lines().Count == 1));

        watch.Set(["LEFT", "MIDDLE"]);
        Assert.True(Eventually(() => Lines().Count == 2), string.Join('\n', Lines()));
        Assert.StartsWith("MIDDLE ", Lines()[1], StringComparison.Ordinal);
        // The supervisor says it once the child is started, and the child may speak first.
        Assert.True(Eventually(() => StatusLines(status).Length > 0));
        // LEFT was there from the start, so StartedLine gives null for it and MIDDLE's line is the
        // only one.
        Assert.Contains("monitor MIDDLE appeared", Assert.Single(StatusLines(status)), StringComparison.Ordinal);

        // Gone and back while its child still runs: no second child for one monitor.
        watch.Set(["LEFT"]);
        Assert.True(Eventually(() => watch.Looks > 5));
        watch.Set(["LEFT", "MIDDLE"]);
        // Counted after MIDDLE is back, so more than five further looks show that the supervisor
        // has seen the new list; only then does an unchanged number of lines mean that no second
        // child was started.
        int looks = watch.Looks;
        Assert.True(Eventually(() => watch.Looks > looks + 5));
        Assert.Equal(2, Lines().Count);

        File.WriteAllText(Release, "");
        Assert.True(run.Join(Patience));
        Assert.Equal(0, run.Result);
    }

    [Fact]
    public void A_child_that_fails_while_its_monitor_stays_is_started_again_and_the_last_exit_code_counts()
    {
        // Fails at its first two starts (as when its monitor's lock is still held), then runs.
        string[] child = ["/bin/sh", "-c", $"echo \"$BETTASCAPE_MONITOR\" >> '{Said}'; [ $(wc -l < '{Said}') -le 2 ] && exit 1; while [ ! -e '{Release}' ]; do sleep 0.05; done"];
        var status = new StringWriter();
        var supervisor = new Supervisor(child, status) { Poll = TimeSpan.FromMilliseconds(20), RetryAfter = TimeSpan.FromMilliseconds(20) };
        var run = Running.Start(() => supervisor.Run(new ScriptedWatch(["LEFT"])));

        // The script counts lines after adding its own: starts one and two see 1 and 2 and exit
        // with 1, the third sees 3 and stays in its loop.
        Assert.True(Eventually(() => Lines().Count == 3), string.Join('\n', Lines()));
        File.WriteAllText(Release, "");
        Assert.True(run.Join(Patience));
        // The two earlier exits with 1 are forgotten, because the child that followed them ended
        // with 0.
        Assert.Equal(0, run.Result);
        // Each new start is said, naming the monitor.
        Assert.Equal(2, StatusLines(status).Count(l => l.Contains("monitor LEFT", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_child_that_keeps_failing_is_given_up_after_its_retries_and_its_exit_code_returned()
    {
        string[] child = ["/bin/sh", "-c", $"echo \"$BETTASCAPE_MONITOR\" >> '{Said}'; exit 5"];
        var status = new StringWriter();
        // Two retries on top of the first start make the three lines expected below.
        var supervisor = new Supervisor(child, status) { Poll = TimeSpan.FromMilliseconds(20), RetryAfter = TimeSpan.FromMilliseconds(20), Retries = 2 };
        var run = Running.Start(() => supervisor.Run(new ScriptedWatch(["LEFT"])));

        Assert.True(run.Join(Patience));
        Assert.Equal(5, run.Result);
        Assert.Equal(3, Lines().Count);
        // Two new starts said, then the giving up.
        Assert.Equal(3, StatusLines(status).Count(l => l.Contains("monitor LEFT", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_child_that_fails_as_the_display_ends_is_not_started_again()
    {
        string[] child = ["/bin/sh", "-c", $"echo \"$BETTASCAPE_MONITOR\" >> '{Said}'; exit 3"];
        var status = new StringWriter();
        var watch = new ScriptedWatch(["ONLY"]);
        // Ended before Run is called, so the first Wait already returns false, though Monitors
        // still names ONLY and its child is started once.
        watch.End();
        // With no delay before a retry, a missing second start can't be put down to the retry not
        // being due yet.
        var supervisor = new Supervisor(child, status) { Poll = TimeSpan.FromMilliseconds(20), RetryAfter = TimeSpan.Zero };
        var run = Running.Start(() => supervisor.Run(watch));

        Assert.True(run.Join(Patience));
        Assert.Equal(3, run.Result);
        Assert.Single(Lines());
        Assert.Empty(StatusLines(status));
    }

    [Fact]
    public void Once_the_display_ends_it_waits_for_the_children_and_starts_no_more()
    {
        var watch = new ScriptedWatch(["ONLY"]);
        var supervisor = new Supervisor(Child(), new StringWriter()) { Poll = TimeSpan.FromMilliseconds(20) };
        var run = Running.Start(() => supervisor.Run(watch));
        Assert.True(Eventually(() => Lines().Count == 1));

        // Ending comes before the new list; the other way round, LATE could be taken for an
        // ordinary new monitor and get a child.
        watch.End();
        watch.Set(["ONLY", "LATE"]);
        // The child is still looping, as Release is not written yet, so this join has to run out
        // of time.
        Assert.False(run.Join(TimeSpan.FromMilliseconds(300)), "it ended before its child");
        File.WriteAllText(Release, "");
        Assert.True(run.Join(Patience));
        Assert.Single(Lines());
    }

    [Fact]
    public void A_child_that_cannot_be_started_is_said_and_with_none_started_the_exit_code_is_1()
    {
        var status = new StringWriter();
        var supervisor = new Supervisor([Path.Combine(_dir, "no-such-program")], status) { Poll = TimeSpan.FromMilliseconds(20) };
        // Called on the test's own thread, since with no child to wait for Run returns by itself,
        // even though the watch never ends.
        Assert.Equal(1, supervisor.Run(new ScriptedWatch(["LEFT"])));
        Assert.Contains("monitor LEFT", Assert.Single(StatusLines(status)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Trimming takes off a carriage return, and dropping empty entries removes the piece after the
    /// last newline.
    /// </summary>
    private static string[] StatusLines(StringWriter status) => status.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Tests the condition first and then about every 20 ms, and returns false once Patience has
    /// passed, so the caller's assertion fails instead of hanging.
    /// </summary>
    private static bool Eventually(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    // A thread of its own, as the supervisor wants: its children's parent-death signal follows it.
    private sealed class Running
    {
        private readonly Thread _thread;
        /// <summary>
        /// Stays -1 until the run has returned, so a Result read before a successful Join says
        /// nothing about the exit code.
        /// </summary>
        private int _result = -1;

        /// <summary>
        /// A background thread doesn't keep the test process alive if the supervisor never returns.
        /// </summary>
        private Running(Func<int> run) => _thread = new Thread(() => _result = run()) { IsBackground = true };

        public int Result => Volatile.Read(ref _result);

        public static Running Start(Func<int> run)
        {
            var running = new Running(run);
            running._thread.Start();
            return running;
        }

        public bool Join(TimeSpan limit) => _thread.Join(limit);
    }

    private sealed class ScriptedWatch(string[] names) : IMonitorWatch
    {
        /// <summary>
        /// The test's thread replaces the whole array and the supervisor's thread reads it;
        /// volatile makes the new one visible, and the supervisor never meets a half-changed list.
        /// </summary>
        private volatile string[] _names = names;
        private volatile bool _ended;
        private int _looks;

        public int Looks => Volatile.Read(ref _looks);

        public void Set(string[] names) => _names = names;

        public void End() => _ended = true;

        /// <summary>
        /// Each call counts as one look, which lets a test wait for polls instead of time. The
        /// label "monitor " plus the name is the text the tests search for in the status lines.
        /// </summary>
        public IReadOnlyList<SupervisedMonitor> Monitors()
        {
            Interlocked.Increment(ref _looks);
            return _names.Select(n => new SupervisedMonitor(n, "monitor " + n)).ToList();
        }

        /// <summary>
        /// Sleeps the full timeout before looking at the flag, so End is noticed when the current
        /// poll runs out, about 20 ms later with the Poll set in these tests.
        /// </summary>
        public bool Wait(TimeSpan timeout)
        {
            Thread.Sleep(timeout);
            return !_ended;
        }

        public string? StartedLine(SupervisedMonitor monitor, bool appeared) => appeared ? $"{monitor.Label} appeared" : null;
    }
}
