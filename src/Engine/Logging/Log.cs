/*
 * Passes messages to a list of sinks. Write drops a message below MinimumLevel before building an
 * entry, then hands one entry to the sinks in the order they were added, holding the lock so that
 * threads take turns. Debug, Info, Warning and Error only fix the level for Write.
 */
namespace Bettascape.Engine.Logging;

/// <summary>The engine's log: levels and sinks; safe to use from any thread.</summary>
public sealed class Log
{
    private readonly object _lock = new();
    /// <summary>
    /// Replaced whole, never changed in place, so a sink that adds or removes sinks from inside its
    /// Write doesn't disturb the running loop.
    /// </summary>
    private ILogSink[] _sinks = [];

    public Log(LogLevel minimumLevel = LogLevel.Info) => MinimumLevel = minimumLevel;

    public LogLevel MinimumLevel { get; set; }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_lock) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(DateTime.Now, level, message, exception);
        lock (_lock)
        {
            foreach (var s in _sinks)
            {
                // A failing sink (a full disk) must not take the caller down.
                try { s.Write(entry); }
                catch (Exception) { }
            }
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message, Exception? exception = null) => Write(LogLevel.Warning, message, exception);
    public void Error(string message, Exception? exception = null) => Write(LogLevel.Error, message, exception);
}
