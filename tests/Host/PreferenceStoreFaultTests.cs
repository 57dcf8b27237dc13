/*
 * Runs the store against separate writer processes, because a kill or a race between processes
 * cannot be shown faithfully inside one. StartWriter launches the helper program in one of two
 * modes: "churn" keeps rewriting a few keys until it is killed, and "fill" writes a number of keys
 * and exits. A churning writer prints "ready" first, which ExpectReady waits for, so the kill
 * lands on a writer at work. Afterwards the tests open the file in this process and check that
 * what was left is whole, consistent and still writable.
 */
using System.Diagnostics;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Xunit;
using Xunit.Abstractions;

namespace Bettascape.Tests.Host;

/// <summary>The store against writers that die by SIGKILL and writers that race each other, in real processes.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferenceStoreFaultTests : IDisposable
{
    /// <summary>
    /// Passed to the churning writer as its number of keys and used again to read them back, so the
    /// two sides agree.
    /// </summary>
    private const int Keys = 4;
    private readonly StoreDirectory _d = new();
    private readonly ITestOutputHelper _out;

    public PreferenceStoreFaultTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _d.Dispose();

    /// <summary>Mirrors the writer's text for a round.</summary>
    private static string Payload(int round) => $"round {round} " + new string((char)('a' + round % 26), 200) + $" end {round}";

    private static Process StartWriter(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Bettascape.StoreWriter.dll");
        Assert.True(File.Exists(dll), $"the store writer was not built next to the tests: {dll}");
        // The dotnet command sets this variable for the processes it starts; using it runs the
        // writer on the same host as the tests, with the one on the path as fallback.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static async Task ExpectReady(Process writer)
    {
        // The time limit turns a writer that hangs at startup into a failed test rather than a
        // stuck run.
        var ready = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (ready != "ready")
        {
            // Killed before its error output is read: reading to the end would otherwise wait for
            // as long as the writer lives.
            writer.Kill();
            Assert.Fail($"the writer said '{ready}' instead of 'ready': {await writer.StandardError.ReadToEndAsync()}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with a second name, written into rather than replaced
    public async Task A_writer_killed_at_random_moments_leaves_a_readable_file_with_old_or_new_values(bool hardLinked)
    {
        // The seed is logged so that the same delays can be used again, though the moment each
        // kill lands still depends on the machine.
        var seed = Environment.TickCount;
        _out.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var store = _d.Open();
        store.SetInt("stable", 42);
        store.SetString("stable text", "keep me");
        var otherName = Path.Combine(_d.Root, "other-name.json");
        if (hardLinked) PreferenceHardLinkTests.HardLink(_d.FilePath, otherName);
        int progressed = 0;
        const int runs = 30;
        for (int run = 0; run < runs; run++)
        {
            // Each run counts from its own million, 1000000 for the first and 2000000 for the
            // second, so a value left by an earlier run is recognised as too small.
            int start = (run + 1) * 1_000_000;
            using (var writer = StartWriter("churn", _d.FilePath, "w", Keys.ToString(), start.ToString()))
            {
                try
                {
                    await ExpectReady(writer);
                    await Task.Delay(random.Next(0, 25));
                }
                finally
                {
                    // In a finally block, so a failed start does not leave a writer running
                    // against the directory.
                    writer.Kill();
                }
                // The file is read only once the process is gone; until then a write could still
                // be under way.
                await writer.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }

            var after = _d.Open().Snapshot();
            Assert.Empty(_d.Messages.Entries);
            Assert.DoesNotContain(_d.Files(), f => f.Contains(".damaged-"));
            Assert.Equal(42, after.Int("stable"));
            Assert.Equal("keep me", after.Text("stable text"));
            if (hardLinked) Assert.Equal(File.ReadAllText(_d.FilePath), File.ReadAllText(otherName));
            // The writer sets w0, ws0, w1, ws1, ... round after round, each write whole or not at all:
            // so the ints read R+1 for a prefix of the keys and R for the rest, and each text is of its
            // int's round or the one before.
            var ints = Enumerable.Range(0, Keys).Select(k => after.Int($"w{k}")).ToArray();
            // The delay can be zero, so this holds only if the writer has set each key once before
            // it says "ready".
            Assert.True(ints.All(v => v >= start), $"run {run}: {string.Join(", ", ints)} are not all of this run (from {start})");
            // Values may fall by one along the keys but never rise: 1000003, 1000003, 1000002,
            // 1000002 is a round cut off after two keys, while 1000002, 1000003 would mean that an
            // earlier write was lost.
            Assert.True(ints.Max() - ints.Min() <= 1 && ints.Zip(ints.Skip(1)).All(p => p.First >= p.Second),
                $"run {run}: {string.Join(", ", ints)} is no state a whole-write sequence can leave");
            for (int k = 0; k < Keys; k++)
            {
                var text = after.Text($"ws{k}")!;
                // The text begins "round N ", so its second word is the round; rebuilding the
                // payload from it catches a text that was torn or mixed.
                var round = int.Parse(text.Split(' ')[1]);
                Assert.Equal(Payload(round), text);
                // The int is set just before its text, so a kill between the two leaves the text
                // one round behind.
                Assert.True(round == ints[k] || round == ints[k] - 1, $"run {run}: ws{k} is of round {round} but w{k} is {ints[k]}");
            }
            bool moved = ints.Max() > start;
            if (moved) progressed++;
        }
        _out.WriteLine($"{progressed} of {runs} runs were killed after writing something");
        // If every writer died during its first round, the checks above would have passed without
        // a kill ever meeting a rewrite.
        Assert.True(progressed > 0, "no writer got to write before it was killed; the test proved nothing");

        // The next writer clears what a killed one left half-written.
        store.SetInt("stable", 43);
        Assert.Equal(["preferences.json"], _d.Files());
    }

    [Fact]
    public async Task Two_processes_writing_different_keys_at_once_lose_nothing()
    {
        const int count = 120;
        using var a = StartWriter("fill", _d.FilePath, "a", count.ToString());
        using var b = StartWriter("fill", _d.FilePath, "b", count.ToString());
        try
        {
            // This process is a third writer, competing with the other two while they may be
            // running.
            _d.Open().SetString("local", "also here");
            await Task.WhenAll(a.WaitForExitAsync(), b.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!a.HasExited) a.Kill();
            if (!b.HasExited) b.Kill();
        }
        var errors = await a.StandardError.ReadToEndAsync() + await b.StandardError.ReadToEndAsync();
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, errors);
        Assert.Equal("", errors);
        var snap = _d.Open().Snapshot();
        for (int k = 0; k < count; k++)
        {
            // The writers store each key's own index under their prefix, so a lost or mixed-up
            // write shows as a wrong number at that key.
            Assert.Equal(k, snap.Int($"a{k}"));
            Assert.Equal(k, snap.Int($"b{k}"));
        }
        Assert.Equal("also here", snap.Text("local"));
        Assert.Empty(_d.Messages.Entries);
    }

    [Fact]
    public async Task A_writer_killed_while_holding_the_lock_does_not_block_the_next_one()
    {
        using (var writer = StartWriter("churn", _d.FilePath, "w", "1", "1"))
        {
            try
            {
                await ExpectReady(writer);
                await Task.Delay(20);
            }
            finally
            {
                // Killed at full speed it almost always holds the lock; the kernel drops it with the process.
                writer.Kill();
            }
            await writer.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        var store = new PreferenceStore(_d.FilePath, _d.Log);
        // Needs the same lock that the killed writer may have held.
        store.SetInt("after", 1);
        Assert.Equal(1, store.GetInt("after", 0));
    }
}
