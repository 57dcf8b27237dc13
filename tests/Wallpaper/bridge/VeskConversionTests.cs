/*
 * Checks the text VESK.encode makes of a string list, and that VESK.decode reads it back. A list
 * of two or more becomes its count, then each length, each number followed by a colon, then the
 * strings run together. An empty list gives only its count, and a single string is written bare.
 * Tables feed the theories, and one test repeats the work under other cultures.
 */
using System.Globalization;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>Writing the counted list: <c>encode</c> shares the bridge's one builder, so these run one at a time.</summary>
[Collection("Wallpaper statics")]
public sealed class VeskConversionTests
{
    /// <summary>
    /// For "a", "bc", "" the count is 3 and the lengths 1, 2 and 0, then "abc". A null among
    /// several is written as the text null with length 4, while a lone null gives null.
    /// </summary>
    public static TheoryData<string?[]?, string?> Encodings => new()
    {
        { null, null },
        { new string?[0], "0:" },
        { new string?[] { "a", "bc", "" }, "3:1:2:0:abc" },
        { new string?[] { "ab", "c" }, "2:2:1:abc" },
        { new string?[] { "Reset_pref" }, "Reset_pref" },
        { new string?[] { "a:b" }, "a:b" },
        { new string?[] { null }, null },
        { new string?[] { "a", null }, "2:1:4:anull" },
        { new string?[] { "\U0001F41F", "é" }, "2:2:1:\U0001F41Fé" },
        { new string?[] { "0123456789", "x" }, "2:10:1:0123456789x" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void encode_writes_the_counted_string_list(string?[]? list, string? expected) => Assert.Equal(expected, VESK.encode(list));

    [Fact]
    public void encode_reuses_its_builder_and_starts_clean_each_time()
    {
        Assert.Equal("2:1:1:ab", VESK.encode(["a", "b"]));
        Assert.Equal("2:1:1:cd", VESK.encode(["c", "d"]));
        Assert.Equal("0:", VESK.encode([]));
    }

    public static TheoryData<string[]> RoundTrips => new()
    {
        new[] { "x", "", "yz" },
        new[] { "a:1:", "2:", ":" },
        new string[0],
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void decode_inverts_encode_for_lists_other_than_one(string[] list) => Assert.Equal(list, VESK.decode(VESK.encode(list)));

    [Fact]
    public void A_one_element_list_with_a_colon_does_not_come_back_as_itself()
    {
        Assert.Equal("key:x", VESK.encode(["key:x"]));
        // Text before the first colon is read as the count, and "key" is no number.
        Assert.Throws<FormatException>(() => VESK.decode("key:x"));
        Assert.Equal("1:5:abcde", VESK.encode(["1:5:abcde"]));
        // This bare text is itself a well-formed list of one, so decode strips its prefix.
        Assert.Equal(new[] { "abcde" }, VESK.decode("1:5:abcde"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void The_counted_list_ignores_the_language_of_the_machine(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // The length " +2 " reads as 2, which takes "ab" and leaves "c" unread.
            Assert.Equal(new[] { "ab" }, VESK.decode("1: +2 :abc"));
            Assert.Equal("2:10:1:0123456789x", VESK.encode(["0123456789", "x"]));
            Assert.Equal(new[] { "0123456789", "x" }, VESK.decode("2:10:1:0123456789x"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
