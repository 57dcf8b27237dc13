/*
 * Checks how UnexpectedError.Report divides a fault between two places: a single line on the given
 * writer for the user, and the stack in a log file. The tests write only inside a temporary
 * directory, which Dispose deletes with its contents.
 */
using Bettascape.App;
using Xunit;

namespace Bettascape.Tests.App;

public sealed class UnexpectedErrorTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bettascape-crash-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void The_user_gets_one_line_and_the_log_gets_the_stack()
    {
        Exception fault;
        try
        {
            // The fault is thrown and caught, not just constructed, because an exception has no
            // stack trace until it is thrown, and the log is searched for this method's name. The
            // line break and escape character in the message would break the single line if Report
            // copied them as they are.
            throw new InvalidDataException("bad\nthing \u001b[2J");
        }
        catch (InvalidDataException ex)
        {
            fault = ex;
        }
        var log = Path.Combine(_dir.FullName, "bettascape.log");
        var error = new StringWriter();
        Assert.Equal(UnexpectedError.ExitCode, UnexpectedError.Report(fault, error, log));
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("InvalidDataException", line);
        Assert.Contains(log, line);
        Assert.DoesNotContain('\u001b', line);
        var logged = File.ReadAllText(log);
        Assert.Contains(nameof(The_user_gets_one_line_and_the_log_gets_the_stack), logged);
    }

    [Fact]
    public void Without_a_log_file_it_still_says_one_line()
    {
        var error = new StringWriter();
        var blocked = Path.Combine(_dir.FullName, "file");
        File.WriteAllText(blocked, "");
        // A log path under a plain file cannot be made.
        UnexpectedError.Report(new InvalidOperationException("boom"), error, Path.Combine(blocked, "bettascape.log"));
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("boom", line);
        Assert.Contains("could not be written", line);
    }
}
