/*
 * Formats an entry as time, upper-case level padded to seven characters and message, with an
 * indented second line for an exception.
 */
namespace Bettascape.Engine.Logging;

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message, Exception? Exception)
{
    public override string ToString()
    {
        var line = $"{Time:yyyy-MM-dd HH:mm:ss.fff} {Level.ToString().ToUpperInvariant(),-7} {Message}";
        return Exception is null ? line : $"{line}{Environment.NewLine}  {Exception.GetType().Name}: {Exception.Message}";
    }
}
