namespace Bettascape.Engine.Logging;

/// <summary>Writes entries to standard error.</summary>
public sealed class StandardErrorSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Error.WriteLine(entry.ToString());
}
