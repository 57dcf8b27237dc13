/*
 * Collects entries in a list that grows until Clear, under its own lock so that one thread can
 * read while another logs. Readers get copies.
 */
namespace Bettascape.Engine.Logging;

/// <summary>Keeps entries in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _lock = new();
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_lock) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        // ToArray runs the query before the lock is released; a lazy result would walk the list
        // while Write may be changing it.
        lock (_lock) return _entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_lock) return _entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }
}
