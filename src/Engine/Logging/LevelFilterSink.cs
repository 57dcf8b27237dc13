namespace Bettascape.Engine.Logging;

/// <summary>Passes on only entries at or above a level (stderr shows warnings while the file keeps everything).</summary>
public sealed class LevelFilterSink : ILogSink
{
    private readonly ILogSink _inner;

    public LevelFilterSink(ILogSink inner, LogLevel minimumLevel)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        MinimumLevel = minimumLevel;
    }

    public LogLevel MinimumLevel { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= MinimumLevel) _inner.Write(entry);
    }
}
