using Bettascape.Desktop;
using Bettascape.Engine.Logging;
using Bettascape.Host.Text;

namespace Bettascape.App;

/// <summary>
/// A fault nobody caught: one line for the user, the whole exception with its stack in the log
/// file, and an exit code of its own.
/// </summary>
public static class UnexpectedError
{
    public const int ExitCode = 70;

    /// <summary>Reports <paramref name="exception"/>; returns <see cref="ExitCode"/>.</summary>
    public static int Report(Exception exception, TextWriter error, string? logPath = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(error);
        logPath ??= XdgDirectories.Current.LogFile;
        string where;
        try
        {
            using var sink = new FileLogSink(logPath);
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Error, $"Unexpected error: {exception}", null));
            where = $"the details are in {logPath}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            where = "the log file could not be written";
        }
        try
        {
            error.WriteLine($"bettascape: unexpected error ({exception.GetType().Name}: {InputEcho.Clean(exception.Message, 160)}); {where}.");
        }
        catch (IOException)
        {
            // Standard error is gone (a closed pipe); the log has it.
        }
        return ExitCode;
    }
}
