/*
 * Checks how typed text becomes a stored preference value, how stored values are described, and
 * how colours and counted string lists are read. The entries come from the default screen, loaded
 * once and only read. TryParse accepts loose forms and yields one normal form, while Check judges
 * a stored value as it stands and returns null when it is acceptable.
 */
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

public class PreferenceValueTextTests
{
    private static readonly PreferenceScreen Screen = PreferenceResources.LoadDefault().Screen;

    // One past the last theme, however many there are.
    private static readonly string PastLast = Screen.Find("MaterialsFish_key")!.Choices.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The bound is computed when the tests run, so it cannot be an InlineData constant. Choices
    /// count from zero: with eleven themes the last is 10 and the first refused text is 11.
    /// </summary>
    public static TheoryData<string, string, string> PastTheLastTheme => new()
    {
        { "MaterialsFish_key", PastLast, $"no choice '{PastLast}'" },
        { "RandomFishList_key", "1," + PastLast, $"no choice '{PastLast}'" },
    };

    /// <summary>
    /// Six digits gain an alpha of FF, so 203040 is stored as 0xFF203040, which is -14667712 as a
    /// signed int. The list text 3, 1,3,koi reads as 3, 1, 3, 2 and is stored sorted without the
    /// repeat, as 1,2,3.
    /// </summary>
    [Theory]
    [InlineData("BackgroundColor_key", "203040", "Int:-14667712")]
    [InlineData("BackgroundColor_key", "#203040", "Int:-14667712")]
    [InlineData("BackgroundColor_key", "80203040", "Int:-2145374144")]
    [InlineData("BackgroundColor_key", "ffffff", "Int:-1")]
    [InlineData("Bubbles_key", "off", "Bool:false")]
    [InlineData("Bubbles_key", "TRUE", "Bool:true")]
    [InlineData("Bubbles_key", "1", "Bool:true")]
    [InlineData("MaterialsFish_key", "2", "String:2")]
    [InlineData("MaterialsFish_key", "koi", "String:2")]
    [InlineData("MaterialsFish_key", " Dragon scale ", "String:10")]
    [InlineData("FPS_key", "30", "String:30")]
    [InlineData("RandomFishList_key", "3, 1,3,koi", "String:1,2,3")]
    public void Accepted_texts_become_the_stored_value(string key, string text, string expected)
    {
        Assert.True(PreferenceValueText.TryParse(Screen.Find(key)!, text, out var v, out var error), error);
        Assert.Equal(expected, $"{v.Type}:{v}");
    }

    /// <summary>
    /// +12345 has the right six characters, so a check of length alone would let it through; the
    /// sign has to be refused as a digit.
    /// </summary>
    [Theory]
    [InlineData("BackgroundColor_key", "20304", "RRGGBB or AARRGGBB")]
    [InlineData("BackgroundColor_key", "GG3040", "RRGGBB or AARRGGBB")]
    [InlineData("BackgroundColor_key", "+12345", "RRGGBB or AARRGGBB")]
    [InlineData("BackgroundColor_key", "0x203040", "RRGGBB or AARRGGBB")]
    [InlineData("Bubbles_key", "maybe", "true/false")]
    [InlineData("FPS_key", "50", "choose one of: 15 (15 fps)")]
    [InlineData("MaterialsFish_key", "-1", "no choice '-1'")]
    [InlineData("RandomFishList_key", "", "at least 1")]
    [InlineData("Reset_pref", "1", "is an action")]
    [MemberData(nameof(PastTheLastTheme))]
    public void Refused_texts_say_what_is_accepted(string key, string text, string reason)
    {
        Assert.False(PreferenceValueText.TryParse(Screen.Find(key)!, text, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// 0x00FF0000 has an alpha of zero, which must be written out: FF0000 alone would be read back
    /// as opaque.
    /// </summary>
    [Theory]
    [InlineData(-14667712, "203040")]
    [InlineData(-1, "FFFFFF")]
    [InlineData(0x00FF0000, "00FF0000")]
    public void Colours_are_written_as_rrggbb_when_opaque(int argb, string text) =>
        Assert.Equal(text, PreferenceValueText.FormatColour(argb));

    [Fact]
    public void Descriptions_name_the_choice()
    {
        var theme = Screen.Find("MaterialsFish_key")!;
        Assert.Equal("2 (Koi)", PreferenceValueText.Describe(theme, PreferenceValue.FromString("2")));
        Assert.Equal("77 (not one of the choices)", PreferenceValueText.Describe(theme, PreferenceValue.FromString("77")));
        var list = Screen.Find("RandomFishList_key")!;
        Assert.Equal("0,2 (Royal blue, Koi)", PreferenceValueText.Describe(list, PreferenceValue.FromString("0,2")));
    }

    /// <summary>
    /// A repeated theme fails here, although TryParse folds repeats in typed text: a stored list
    /// must already be in normal form.
    /// </summary>
    [Theory]
    [InlineData("RandomFishList_key", "1,1", false)]
    [InlineData("RandomFishList_key", "", false)]
    [InlineData("RandomFishList_key", "10", true)]
    [InlineData("FPS_key", "60", true)]
    [InlineData("FPS_key", "61", false)]
    public void Check_holds_stored_texts_to_the_choices(string key, string text, bool ok) =>
        Assert.Equal(ok, PreferenceValueText.Check(Screen.Find(key)!, PreferenceValue.FromString(text)) is null);

    [Fact]
    public void Check_refuses_a_value_of_the_wrong_type() =>
        Assert.NotNull(PreferenceValueText.Check(Screen.Find("Bubbles_key")!, PreferenceValue.FromInt(1)));

    /// <summary>
    /// In 2:2:1:abcXYZ the count is 2 and the lengths are 2 and 1, giving ab and c; the surplus XYZ
    /// is ignored. A text without a colon is one whole item.
    /// </summary>
    [Theory]
    [InlineData("2:2:1:abcXYZ", "ab|c")]
    [InlineData("0:", "")]
    [InlineData("Reset_pref", "Reset_pref")]
    [InlineData("2:1:4:anull", "a|null")]
    public void Counted_lists_decode(string text, string expected) =>
        Assert.Equal(expected, string.Join("|", CountedStringList.Decode(text)));

    /// <summary>
    /// In turn: a count that is no number, a missing second length, a length of 5 with two
    /// characters left, and a negative count.
    /// </summary>
    [Theory]
    [InlineData("x:1:a")]
    [InlineData("2:1:a")]
    [InlineData("1:5:ab")]
    [InlineData("-1:")]
    public void Malformed_counted_lists_fail(string text) =>
        Assert.Throws<FormatException>(() => CountedStringList.Decode(text));

    /// <summary>
    /// The leading # is not counted as a digit, so #0000005070A0 has 12.
    /// </summary>
    [Theory]
    [InlineData("#0000005070A0", "has 12 digits")]
    [InlineData("00B5F", "has 5 digits")]
    [InlineData("#00B5FG", "'G' is not a hexadecimal digit")]
    [InlineData("", "6 hexadecimal digits")]
    [InlineData("#", "6 hexadecimal digits")]
    public void A_text_that_is_no_colour_says_why(string text, string reason)
    {
        Assert.Contains(reason, PreferenceValueText.ColourProblem(text));
        Assert.False(PreferenceValueText.TryParseColour(text, out _));
    }

    [Theory]
    [InlineData("#00B5FF")]
    [InlineData(" 00b5ff ")]
    [InlineData("FF00B5FF")]
    public void A_colour_has_no_problem(string text)
    {
        Assert.Null(PreferenceValueText.ColourProblem(text));
        Assert.True(PreferenceValueText.TryParseColour(text, out _));
    }
}
