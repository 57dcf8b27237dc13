/*
 * Checks that the preference listing and its text helper keep to a given width, and which keys are
 * suggested for a mistyped one. Two tests fill a real PreferenceStore in a temporary folder and
 * read what PrefsCommand.List writes to a StringWriter; the others call TextFit directly on
 * literal input. xUnit builds a new instance for each test case, so the stores do not share a
 * file.
 */
using Bettascape.App.Commands;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.App.Commands;

public sealed class TextFitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-textfit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Prefs_list_fits_80_columns_and_still_names_every_key()
    {
        var store = new PreferenceStore(Path.Combine(_dir, "preferences.json"), new Log());
        // The longest value there is: every theme chosen, each with its label.
        var themes = string.Join(',', Enumerable.Range(0, Bettascape.Content.Fish.FishThemes.All.Count));
        store.Edit(e => e.SetString("RandomFishList_key", themes));
        var output = new StringWriter();
        Assert.Equal(0, PrefsCommand.List(store, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A carriage return left over from splitting at the line feed takes no column, so it is
        // trimmed before measuring.
        Assert.All(lines, l => Assert.True(l.TrimEnd('\r').Length <= 80, $"{l.Length}: {l}"));
        var (screen, _) = PreferenceResources.LoadDefault();
        // The two spaces before the key and the one after it make the match exact: a longer key
        // that merely starts the same does not pass.
        foreach (var entry in screen.Entries.Where(e => e.IsStored))
            Assert.Contains(lines, l => l.StartsWith($"  {entry.Key} ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(int.MaxValue / 4)]
    public void Prefs_list_uses_a_wide_terminal_and_into_a_file_cuts_nothing(int columns)
    {
        var store = new PreferenceStore(Path.Combine(_dir, "preferences.json"), new Log());
        store.Edit(e => e.SetString("RandomFishList_key", string.Join(',', Enumerable.Range(0, 11))));
        var output = new StringWriter();
        Assert.Equal(0, PrefsCommand.List(store, output, columns: columns));
        var line = Assert.Single(output.ToString().Split('\n'), l => l.StartsWith("  RandomFishList_key ", StringComparison.Ordinal));
        var (screen, _) = PreferenceResources.LoadDefault();
        var entry = screen.Find("RandomFishList_key")!;
        store.Snapshot().TryGet(entry.Key, entry.StoreType, out var value);
        var whole = PreferenceValueText.Describe(entry, value);
        // At 200 columns the line may be cut but must still hold the first 100 characters of the
        // value, which therefore has to be at least that long for the slice below. At int.MaxValue
        // / 4 the value must stand whole.
        if (columns > 1000)
        {
            Assert.Contains(whole, line);
            Assert.DoesNotContain("…", output.ToString());
        }
        else
        {
            Assert.True(line.Length <= columns, line);
            Assert.Contains(whole[..(columns / 2)], line);
        }
    }

    [Fact]
    public void A_table_row_cuts_the_note_before_the_value()
    {
        // A first item makes a heading, null there makes a row. At width 40 the text up to the
        // bracket takes 18 characters and the ending two, so 20 of the 200 n's remain.
        var rows = new List<(string?, string, string, string)> { ("Group", "", "", ""), (null, "Short_key", "12", new string('n', 200)) };
        var lines = TextFit.Table(rows, 40).ToList();
        Assert.Equal("Group:", lines[0]);
        Assert.Equal(40, lines[1].Length);
        Assert.StartsWith("  Short_key  12  (nnn", lines[1]);
        Assert.EndsWith("…)", lines[1]);
    }

    /// <summary>
    /// The ellipsis counts towards the width: at 4, three letters and the mark are left.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("abcdef", 4, "abc…")]
    [InlineData("abcdef", 0, "")]
    public void Cut_keeps_the_width(string text, int width, string cut) => Assert.Equal(cut, TextFit.Cut(text, width));

    private static readonly string[] Keys =
        ["FPS_key", "FishColor_key", "FishSpecularColor_key", "FishDetailsColor_key", "FishTargetColor_key", "BackgroundColor_key", "LightColor_key", "Bubbles_key", "TouchFishCircleColor_key"];

    /// <summary>
    /// Seven keys contain Color, but three are offered. FishTargetColor_key is as long as
    /// BackgroundColor_key and stands earlier in Keys, so list order does not settle that tie.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("fps", new[] { "FPS_key" })]
    [InlineData("FishColr_key", new[] { "FishColor_key" })]
    [InlineData("Bubles", new[] { "Bubbles_key" })]
    [InlineData("Color", new[] { "FishColor_key", "LightColor_key", "BackgroundColor_key" })]
    [InlineData("zzzzzzzzzz", new string[0])]
    public void Did_you_mean_offers_at_most_three_near_keys(string typed, string[] offered) =>
        Assert.Equal(offered, TextFit.Closest(typed, Keys));
}
