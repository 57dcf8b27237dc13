/*
 * Pins how AndroidPreferences converts between stored values and typed settings: six hex digits to
 * a packed colour integer, that integer to a colour and back, comma lists to string arrays, and
 * setting texts to integers. The tests call static methods only, so they need no scene or host and
 * can run in any order.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

public class AndroidPreferencesCodecTests
{
    /// <summary>
    /// The signed column holds the numbers the load and reset tests expect as stored defaults. For
    /// 00B5FF, alpha FF gives 0xFF00B5FF, which is 46591 - 16777216 = -16730625.
    /// </summary>
    [Theory]
    [InlineData("000000", unchecked((int)0xFF000000), -16777216)]
    [InlineData("FFFFFF", unchecked((int)0xFFFFFFFF), -1)]
    [InlineData("00B5FF", unchecked((int)0xFF00B5FF), -16730625)]
    [InlineData("001735", unchecked((int)0xFF001735), -16771275)]
    [InlineData("BF3800", unchecked((int)0xFFBF3800), -4245504)]
    [InlineData("B8FFFD", unchecked((int)0xFFB8FFFD), -4653059)]
    public void HexToInt_puts_an_opaque_alpha_in_front_of_the_default_digits(string digits, int expected, int signed)
    {
        Assert.Equal(expected, AndroidPreferences.HexToInt(digits));
        // Checks the row itself: both literals must name the same 32-bit value.
        Assert.Equal(signed, expected);
    }

    [Theory]
    [InlineData("000000", 0, 0, 0)]
    [InlineData("FFFFFF", 255, 255, 255)]
    [InlineData("00B5FF", 0, 181, 255)]
    [InlineData("001735", 0, 23, 53)]
    [InlineData("BF3800", 191, 56, 0)]
    [InlineData("B8FFFD", 184, 255, 253)]
    public void Default_digits_read_back_as_opaque_byte_colours(string digits, byte r, byte g, byte b)
    {
        Assert.Equal(new ByteColor(r, g, b, 255), AndroidPreferences.ToColor(AndroidPreferences.HexToInt(digits)));
        // The one-step path must equal the byte colour exactly after conversion to Color.
        Assert.Equal((Color)new ByteColor(r, g, b, 255), AndroidPreferences.HexToColor(digits));
    }

    /// <summary>
    /// Alpha bytes 00, FF and 7F all come back as 1, so a stored 0x00FF0000 is solid red, not
    /// invisible.
    /// </summary>
    [Theory]
    [InlineData(0x00FF0000, 1f, 0f, 0f)]
    [InlineData(-1, 1f, 1f, 1f)]
    [InlineData(0x7F0000FF, 0f, 0f, 1f)]
    public void Reading_a_store_colour_ignores_its_alpha_byte(int stored, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), (Color)AndroidPreferences.ToColor(stored));

    /// <summary>
    /// Each text is six characters long, so a length check alone would not reject it.
    /// </summary>
    [Theory]
    [InlineData("12345G")]
    [InlineData("-12345")]
    [InlineData("0x1234")]
    [InlineData(" 12345")]
    public void HexToInt_rejects_text_that_is_not_plain_hexadecimal(string text) =>
        Assert.Throws<FormatException>(() => AndroidPreferences.HexToInt(text));

    [Fact]
    public void ColorToInt_packs_alpha_red_green_blue()
    {
        Assert.Equal(unchecked((int)0xFF804000), AndroidPreferences.ColorToInt(new ByteColor(0x80, 0x40, 0x00, 0xFF)));
        // Four different bytes expose any swapped channel: alpha 0x12 is the last constructor
        // argument but lands in the top byte.
        Assert.Equal(0x12345678, AndroidPreferences.ColorToInt(new ByteColor(0x34, 0x56, 0x78, 0x12)));
    }

    /// <summary>
    /// Empty text yields one empty entry, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10", new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" })]
    [InlineData("4", new[] { "4" })]
    [InlineData("1,,2", new[] { "1", "", "2" })]
    [InlineData("", new[] { "" })]
    [InlineData("1, 2", new[] { "1", " 2" })]
    public void Theme_list_text_is_cut_at_every_comma_and_nothing_is_trimmed(string text, string[] expected) =>
        Assert.Equal(expected, AndroidPreferences.SplitList(text));

    [Theory]
    [InlineData("60", 60)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("+12", 12)]
    public void Setting_texts_read_as_decimal_integers(string text, int expected)
    {
        Assert.True(AndroidPreferences.TryParseSetting(text, out int v));
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// Null returns false instead of throwing, and 99999999999 fails because it exceeds the int
    /// maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("sixty")]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("99999999999")]
    public void Malformed_setting_texts_are_not_integers(string? text) =>
        Assert.False(AndroidPreferences.TryParseSetting(text, out _));
}
