/*
 * Runs real programs through ProgramOutput.Read and checks what comes back: standard output as
 * text on success, null otherwise. Failure covers a missing program, a bad exit, too much output
 * and a time limit passed. The time-limit test also follows the process itself, through its number
 * and a marker file, to see that it ended.
 */
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

public sealed class ProgramOutputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Arguments_go_as_a_list_and_the_output_comes_back_whole()
    {
        Assert.Equal("a b|ü|*", ProgramOutput.Read("printf", ["%s|%s|%s", "a b", "ü", "*"], Patience));
        // 20000 characters come back whole, while the 100000 bytes in the failure cases below give
        // null.
        Assert.Equal(new string('x', 20000), ProgramOutput.Read("sh", ["-c", "head -c 20000 /dev/zero | tr '\\0' x"], Patience));
    }

    [Fact]
    public void Standard_error_is_dropped() =>
        Assert.Equal("out\n", ProgramOutput.Read("sh", ["-c", "echo out; echo err >&2"], Patience));

    [Theory]
    [InlineData("bettascape-no-such-program", "")]
    [InlineData("false", "")]
    [InlineData("sh", "echo half; exit 3")]
    [InlineData("sh", "echo half; kill -9 $$")]
    [InlineData("sh", "head -c 100000 /dev/zero")]
    public void A_program_that_is_missing_fails_or_writes_too_much_gives_nothing(string program, string script) =>
        Assert.Null(ProgramOutput.Read(program, script.Length > 0 ? ["-c", script] : [], Patience));

    [Fact]
    public void A_program_past_its_time_is_killed_and_gives_nothing()
    {
        string marker = Path.Combine(Path.GetTempPath(), $"bettascape-output-{Guid.NewGuid():N}");
        try
        {
            Assert.Null(ProgramOutput.Read("sh", ["-c", $"echo $$ > {marker}.pid; echo started; sleep 2; touch {marker}"], TimeSpan.FromMilliseconds(200)));
            // Gone (or only waiting to be reaped) well before its sleep ends, it never leaves its mark.
            // (Killed before it even wrote its number, it cannot touch the mark either.)
            int pid = 0;
            if (Bettascape.Tests.Desktop.Wayland.Wait.Until(() => int.TryParse(ReadOrEmpty(marker + ".pid"), out pid), TimeSpan.FromSeconds(0.5)))
                Assert.True(Bettascape.Tests.Desktop.Wayland.Wait.Until(() => Ended(pid), TimeSpan.FromSeconds(1.5)), "the program outlived its time");
            Assert.False(File.Exists(marker));
        }
        finally
        {
            File.Delete(marker);
            File.Delete(marker + ".pid");
        }
    }

    /// <summary>
    /// Trimmed because echo ends the number with a newline; an empty result fails the parse, so the
    /// wait tries again.
    /// </summary>
    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : "";

    private static bool Ended(int pid)
    {
        // The state letter follows the program name in parentheses: "12 (sh) Z 1" leaves "Z 1"
        // after the last parenthesis, a zombie not yet reaped. A missing entry means it was reaped
        // already.
        try { return File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].TrimStart().StartsWith('Z'); }
        catch (IOException) { return true; }
    }
}
