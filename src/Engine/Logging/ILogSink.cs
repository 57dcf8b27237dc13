namespace Bettascape.Engine.Logging;

/// <summary>Receives log entries; called under the log's lock, so it need not be thread-safe itself.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
