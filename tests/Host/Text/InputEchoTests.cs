/*
 * Checks how InputEcho makes untrusted text fit to print: Quote escapes, quotes and shortens
 * input, while Clean flattens a message to one line.
 */
using Bettascape.Host.Text;
using Xunit;

namespace Bettascape.Tests.Host.Text;

public class InputEchoTests
{
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("", "''")]
    [InlineData("a\nb\tc\r", "'a\\nb\\tc\\r'")]
    [InlineData("\u001b[2J", "'\\x1B[2J'")]
    [InlineData("back\\slash", "'back\\\\slash'")]
    [InlineData("bidi\u202Eevil", "'bidi\\u202Eevil'")]
    [InlineData("fisch \u00e9 \U0001F41F", "'fisch \u00e9 \U0001F41F'")]
    public void Quote_escapes_what_could_drive_the_terminal(string input, string shown) =>
        Assert.Equal(shown, InputEcho.Quote(input));

    [Fact]
    public void Long_input_is_cut_and_says_how_long_it_was()
    {
        var shown = InputEcho.Quote(new string('x', 120_000));
        Assert.Equal($"'{new string('x', InputEcho.MaxShown)}...' (120000 characters)", shown);
    }

    [Fact]
    public void A_cut_never_splits_a_character_in_two()
    {
        // The limit counts whole characters but the reported length counts UTF-16 units: each fish
        // takes two, so 3 are shown and 100 are reported as 200.
        var shown = InputEcho.Quote(string.Concat(Enumerable.Repeat("\U0001F41F", 100)), maxShown: 3);
        Assert.Equal("'\U0001F41F\U0001F41F\U0001F41F...' (200 characters)", shown);
    }

    [Fact]
    public void Clean_makes_a_message_one_line_and_keeps_its_backslashes()
    {
        // A line break with its tab becomes one space, while the backslash already in the message
        // is not doubled as Quote would do.
        Assert.Equal("Must be one of: 'on' 'off' \\x1B", InputEcho.Clean("Must be one of:\n\t'on'\n\t'off'\n\\x1B"));
        Assert.Equal("ab...", InputEcho.Clean("abc", maxShown: 2));
    }
}
