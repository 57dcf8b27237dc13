/*
 * Checks that messages from raylib's native trace log arrive in the program's own log with the
 * right level and finished text. The first test provokes a real warning by loading an image that
 * does not exist; the second checks the level mapping alone.
 */
using Bettascape.Engine.Logging;
using Bettascape.Render;
using Raylib_cs;
using Xunit;

namespace Bettascape.Tests.Render;

public class LibraryLogTests
{
    [Fact]
    public void A_raylib_warning_reaches_our_log_as_a_warning_with_its_text_formatted()
    {
        var log = new Log(LogLevel.Debug);
        var messages = new MemoryLogSink();
        log.AddSink(messages);
        LibraryLog.SendTo(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The random name makes sure the file is missing and lets the test pick out its own entry
        // among others.
        var missing = Path.Combine(Path.GetTempPath(), $"bettascape-missing-{Guid.NewGuid():N}.png");
        var image = Raylib.LoadImage(missing);
        Raylib.UnloadImage(image);
        var entry = Assert.Single(messages.Entries, e => e.Message.Contains(Path.GetFileName(missing), StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.StartsWith("raylib: ", entry.Message);
        // raylib passes a printf format and its arguments separately, so a leftover "%s" would
        // mean they were never joined.
        Assert.DoesNotContain("%s", entry.Message);
    }

    /// <summary>
    /// Fatal has no level of its own in our log and shares Error.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Debug, LogLevel.Debug)]
    [InlineData(TraceLogLevel.Info, LogLevel.Info)]
    [InlineData(TraceLogLevel.Warning, LogLevel.Warning)]
    [InlineData(TraceLogLevel.Error, LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, LogLevel.Error)]
    public void Levels_map_to_ours(TraceLogLevel raylib, LogLevel ours) => Assert.Equal(ours, LibraryLog.LevelOf((int)raylib));
}
