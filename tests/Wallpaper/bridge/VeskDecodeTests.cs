/*
 * Checks VESK.decode on good and bad counted text, and VESK.argbToColor on packed integers. Bad
 * numbers and bad ranges fail differently: text that does not parse as an int gives a format or
 * overflow error, while a number that parses but cannot fit the text gives a range error. The
 * parser is reached only through decode, so the number tests place their text where the count or
 * the first length stands.
 */
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>Reading the counted list and the packed colour: no shared state, so these run alongside the rest.</summary>
public sealed class VeskDecodeTests
{
    /// <summary>
    /// Null stays null, and text without a colon is a list of that one string. Characters after the
    /// last length are ignored: "2:2:1:abcXYZ" takes 2 and then 1, leaving XYZ.
    /// </summary>
    public static TheoryData<string?, string[]?> Decodings => new()
    {
        { null, null },
        { "0:", new string[0] },
        { "plain", new[] { "plain" } },
        { "", new[] { "" } },
        { "2:2:1:abcXYZ", new[] { "ab", "c" } },
        { "2:1:4:anull", new[] { "a", "null" } },
        { "3:1:2:0:abc", new[] { "a", "bc", "" } },
        { "2:2:1:a:b", new[] { "a:", "b" } },
        { " 2 : 1 :1:ab", new[] { "a", "b" } },
        { "2:2:1:\U0001F41Fé", new[] { "\U0001F41F", "é" } },
    };

    [Theory, MemberData(nameof(Decodings))]
    public void decode_reads_the_counted_string_list(string? text, string[]? expected) => Assert.Equal(expected, VESK.decode(text));

    [Theory]
    [InlineData("x:1:a")]
    [InlineData("1:x:a")]
    [InlineData("1::a")]
    [InlineData("1.5:1:a")]
    [InlineData("99999999999:1:a")]
    public void decode_of_a_count_or_length_that_is_no_decimal_number_is_a_format_error(string text)
    {
        // Either exception type is accepted because the rows differ: 99999999999 is all digits but
        // exceeds an int.
        var ex = Record.Exception(() => VESK.decode(text));
        Assert.True(ex is FormatException or OverflowException, $"got {ex?.GetType().Name ?? "nothing"}");
    }

    /// <summary>
    /// In "3:1:1:ab" the third length has no closing colon, and in "2:5:1:abc" the first length
    /// already asks for 5 of 3 characters.
    /// </summary>
    [Theory]
    [InlineData("-1:")]
    [InlineData("3:1:1:ab")]
    [InlineData("2:1:")]
    [InlineData("2:5:1:abc")]
    [InlineData("1:-1:abc")]
    [InlineData("2000000000:")]
    public void decode_of_a_negative_count_missing_lengths_or_lengths_past_the_end_is_a_range_error(string text) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => VESK.decode(text));

    /// <summary>
    /// In 0xFF00B5FF the alpha is FF, red 00, green B5 and blue FF, so green is 181 / 255. The
    /// literals above int.MaxValue need the unchecked cast to compile.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0xFF00B5FF), 0f, 181f / 255f, 1f, 1f)]
    [InlineData(0x00FFFFFF, 1f, 1f, 1f, 0f)]
    [InlineData(unchecked((int)0x80102030), 16f / 255f, 32f / 255f, 48f / 255f, 128f / 255f)]
    [InlineData(0, 0f, 0f, 0f, 0f)]
    [InlineData(-1, 1f, 1f, 1f, 1f)]
    public void argbToColor_splits_the_bytes_alpha_red_green_blue(int argb, float r, float g, float b, float a)
    {
        var c = VESK.argbToColor(argb);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    // The integer parser is private to the bridge; it reads the counted list's numbers, so a
    // length of n cuts n characters from the text.
    private static int ReadAsLength(string number) => VESK.decode("1:" + number + ":" + new string('x', 64))![0].Length;

    [Theory]
    [InlineData("0", 0)]
    [InlineData("42", 42)]
    [InlineData("+5", 5)]
    [InlineData("  12 ", 12)]
    [InlineData("007", 7)]
    [InlineData("-0", 0)]
    public void The_counted_lists_numbers_are_decimal_integers_with_sign_and_padding(string text, int expected) =>
        Assert.Equal(expected, ReadAsLength(text));

    /// <summary>
    /// 2147483647 still parses, so it fails later as a range error; one more fails while parsing.
    /// </summary>
    [Theory]
    [InlineData("2147483647:", typeof(ArgumentOutOfRangeException))]
    [InlineData("-2147483648:", typeof(ArgumentOutOfRangeException))]
    [InlineData("2147483648:", typeof(OverflowException))]
    [InlineData("1:2147483647:ab", typeof(ArgumentOutOfRangeException))]
    [InlineData("1:-2147483649:ab", typeof(OverflowException))]
    public void Numbers_at_the_int_limits_are_read_and_beyond_them_overflow(string text, Type error) =>
        Assert.IsType(error, Record.Exception(() => VESK.decode(text)));

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("0x10")]
    [InlineData("1 2")]
    [InlineData("1e3")]
    public void A_number_of_the_counted_list_that_is_no_integer_is_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => ReadAsLength(text));
}
