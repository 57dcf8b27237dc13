/*
 * Checks the log and its sinks: which entries pass, what an entry looks like as text, and how the
 * log file stays within its size. A Log drops entries below its minimum level and hands the rest
 * to each added sink; MemoryLogSink keeps them for the assertions. The file tests write through
 * FileLogSink into a temporary folder and mostly read the result after the sink is disposed. A
 * full file moves to the same path with ".1" added, and no further file is kept.
 */
using System.Text;
using Bettascape.Engine.Logging;
using Xunit;

namespace Bettascape.Tests.Engine.Logging;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Failing : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void Entries_below_the_minimum_level_are_dropped()
    {
        var log = new Log(LogLevel.Warning);
        var mem = new MemoryLogSink();
        log.AddSink(mem);
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e", new InvalidOperationException("x"));
        Assert.Equal(new[] { "w", "e" }, mem.Messages());
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error }, mem.Entries.Select(e => e.Level));
        Assert.IsType<InvalidOperationException>(mem.Entries[1].Exception);
        Assert.False(log.IsEnabled(LogLevel.Info));
        // A lower minimum applies from the next entry on; the "d" dropped earlier doesn't come
        // back, so Single finds "d2" alone.
        log.MinimumLevel = LogLevel.Debug;
        log.Debug("d2");
        Assert.Equal("d2", mem.Messages(LogLevel.Debug).Single());
    }

    [Fact]
    public void A_failing_sink_does_not_stop_the_caller_or_the_other_sinks()
    {
        var log = new Log();
        var mem = new MemoryLogSink();
        // Added ahead of the memory sink, so the entry reaches that one only if the log carries on
        // after the exception.
        log.AddSink(new Failing());
        log.AddSink(mem);
        log.Info("still here");
        Assert.True(mem.Contains(LogLevel.Info, "still here"));
        log.RemoveSink(mem);
        log.Info("gone");
        Assert.Single(mem.Entries);
    }

    [Fact]
    public void Many_threads_can_log_at_once()
    {
        var log = new Log();
        var mem = new MemoryLogSink();
        log.AddSink(mem);
        Parallel.For(0, 2000, i => log.Info($"n{i}"));
        Assert.Equal(2000, mem.Entries.Count);
        // The count shows that no entry was lost, and the distinct messages show that none was
        // stored twice in place of another.
        Assert.Equal(2000, mem.Messages().Distinct().Count());
    }

    [Fact]
    public void An_entry_line_has_time_level_message_and_the_exception()
    {
        var e = new LogEntry(new DateTime(2026, 1, 2, 3, 4, 5, 6), LogLevel.Warning, "careful", new IOException("gone"));
        Assert.Equal($"2026-01-02 03:04:05.006 WARNING careful{Environment.NewLine}  IOException: gone", e.ToString());
    }

    [Fact]
    public void The_standard_error_sink_writes_each_entry_as_a_line()
    {
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the write fails.
        var saved = Console.Error;
        var text = new StringWriter();
        try
        {
            Console.SetError(text);
            new StandardErrorSink().Write(new LogEntry(new DateTime(2026, 1, 1), LogLevel.Error, "boom", null));
        }
        finally
        {
            Console.SetError(saved);
        }
        // The level is padded to the seven letters of WARNING, so ERROR is followed by two spaces
        // of padding and one separator.
        Assert.Equal($"2026-01-01 00:00:00.000 ERROR   boom{Environment.NewLine}", text.ToString());
    }

    [Fact]
    public void The_file_sink_stays_within_its_bound_across_many_entries()
    {
        // The folder "sub" doesn't exist yet, so the sink has to create it.
        var path = Path.Combine(_dir, "sub", "b.log");
        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            var log = new Log();
            log.AddSink(sink);
            for (int i = 0; i < 2000; i++) log.Info($"entry {i} " + new string('x', i % 97));
        }
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        // The x's alone come to over 90,000 characters, far beyond two files of 4096 bytes, so old
        // entries are gone and the newest must be the last line here.
        var lines = File.ReadAllLines(path);
        Assert.Contains("entry 1999 ", lines[^1]);
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(path)!), f => f.EndsWith(".2"));
    }

    [Fact]
    public void An_entry_larger_than_the_bound_is_cut_on_a_character_boundary()
    {
        var path = Path.Combine(_dir, "big.log");
        using (var sink = new FileLogSink(path, maxBytes: 1024))
        {
            // This entry fits; the next one doesn't fit beside it, so "small" moves to the ".1"
            // file and the large one starts a new file.
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, "small", null));
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, string.Concat(Enumerable.Repeat("fish \U0001F41F é ", 2000)), null));
        }
        var bytes = File.ReadAllBytes(path);
        Assert.InRange(bytes.Length, 1, 1024);
        // The repeated text is 13 bytes long, with a fish of four bytes and an é of two, so a cut
        // at a plain byte count could split a character; this decoder throws if that happened.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Assert.EndsWith(" [cut]\n", text);
        Assert.Contains("small", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void An_existing_oversized_file_is_rotated_at_the_first_entry()
    {
        var path = Path.Combine(_dir, "old.log");
        File.WriteAllText(path, new string('o', 5000));
        using (var sink = new FileLogSink(path, maxBytes: 1024)) sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, "fresh", null));
        Assert.Contains("fresh", File.ReadAllText(path));
        // The old file is moved whole, so the ".1" file may be larger than the bound when it was
        // too large to begin with.
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
    }

    // As the processes of a wallpaper over several monitors share one file.
    [Fact]
    public void Two_sinks_on_one_file_each_append_and_lose_no_line()
    {
        var path = Path.Combine(_dir, "shared.log");
        using (var first = new FileLogSink(path))
        using (var second = new FileLogSink(path))
        {
            for (int i = 0; i < 50; i++)
            {
                first.Write(new LogEntry(DateTime.Now, LogLevel.Info, $"first {i}", null));
                second.Write(new LogEntry(DateTime.Now, LogLevel.Info, $"second {i}", null));
            }
        }
        // Strict alternation holds only if each entry reaches the file before Write returns and
        // goes to the file's current end; a sink that held lines back or kept its own position
        // would mix up or overwrite them.
        var lines = File.ReadAllLines(path);
        Assert.Equal(100, lines.Length);
        for (int i = 0; i < 50; i++)
        {
            Assert.EndsWith($"first {i}", lines[2 * i]);
            Assert.EndsWith($"second {i}", lines[2 * i + 1]);
        }
    }

    [Fact]
    public void The_file_sink_refuses_a_tiny_bound()
    {
        // A bound of 10 bytes is refused when the sink is built, while the tests above use 1024
        // without trouble.
        Assert.Throws<ArgumentOutOfRangeException>(() => new FileLogSink(Path.Combine(_dir, "x.log"), 10));
    }
}
