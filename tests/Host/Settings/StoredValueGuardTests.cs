/*
 * Checks the guard that stands between stored text and its reader. String returns the stored text
 * when it is acceptable or not the guard's concern, and the caller's fallback when a single-choice
 * entry does not offer it. Each replacement is logged as a warning, but not again for the same
 * value.
 */
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

public class StoredValueGuardTests
{
    private readonly MemoryLogSink _messages = new();
    private readonly StoredValueGuard _guard;

    public StoredValueGuardTests()
    {
        // Opened down to Debug, so the check for an empty log also catches messages milder than a
        // warning.
        var log = new Log(LogLevel.Debug);
        log.AddSink(_messages);
        _guard = new StoredValueGuard(() => null, log);
    }

    [Theory]
    // A choice, the default, a key that is no list, an unknown key: as stored, no word.
    [InlineData("MaterialsFish_key", "3", "0", "3")]
    [InlineData("MaterialsFish_key", "0", "0", "0")]
    [InlineData("RandomFishList_key", "99", "0,1", "99")]
    [InlineData("NoSuch_key", "55", "0", "55")]
    [InlineData("MaterialsFish_key", null, "0", null)]
    public void A_value_the_screen_could_have_written_passes_untouched(string key, string? stored, string fallback, string? given)
    {
        Assert.Equal(given, _guard.String(key, stored, fallback));
        Assert.Empty(_messages.Entries);
    }

    [Theory]
    [InlineData("MaterialsFish_key", "55", "0")]
    [InlineData("FPS_key", "999", "60")]
    [InlineData("TargetPaths_key", "-1", "0")]
    public void A_choice_the_screen_does_not_offer_gives_the_default_and_one_warning_naming_key_value_and_default(string key, string stored, string fallback)
    {
        // The fallback must come back on every read, while the warning below appears only once; a
        // value read repeatedly would otherwise flood the log.
        for (int i = 0; i < 3; i++) Assert.Equal(fallback, _guard.String(key, stored, fallback));
        var warning = Assert.Single(_messages.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(key, warning.Message);
        Assert.Contains($"'{stored}'", warning.Message);
        Assert.Contains($"'{fallback}'", warning.Message);
        Assert.Null(warning.Exception);
    }
}
