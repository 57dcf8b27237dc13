/*
 * Calls the set, get, reset and list operations of PrefsCommand directly on a real PreferenceStore
 * and checks the exit code, the printed text and what the store then holds. The store lives in a
 * temporary folder made for each test case, so it starts without values, and output goes to string
 * writers in place of the console. Those writers keep growing within a test, so a test that needs
 * the text of one call alone gives it a new writer. The last test goes through the command-line
 * parser instead, to cover the arguments, the --prefs option and the exit codes together.
 */
using Bettascape.App.Commands;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Xunit;

namespace Bettascape.Tests.App.Commands;

public sealed class PrefsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-prefs-").FullName;
    private readonly PreferenceStore _store;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    /// <summary>
    /// The settings file doesn't exist yet at this point; a test that reads before setting anything
    /// sees defaults.
    /// </summary>
    public PrefsCommandTests() => _store = new PreferenceStore(Path.Combine(_dir, "preferences.json"), new Log());

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // One past the last theme, however many there are.
    public static TheoryData<string, string, string> PastTheLastTheme
    {
        get
        {
            // Themes count from 0, so the count itself is the first index out of range: with 5
            // themes the valid ones are 0 to 4 and this gives "5". Computed, so that adding a
            // theme doesn't turn the bad value into a good one.
            string past = Bettascape.Content.Fish.FishThemes.All.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new() { { "MaterialsFish_key", past, $"no choice '{past}'" } };
        }
    }

    /// <summary>
    /// The third value is the stored form, which may differ from what was typed: "off" becomes
    /// false, the theme name Koi its index 2, the list 4,1 is sorted to 1,4, and Never is put in
    /// lower case. An opaque colour is shown with six digits, while one with its own alpha keeps
    /// eight.
    /// </summary>
    [Theory]
    [InlineData("BackgroundColor_key", "203040", "203040")]
    [InlineData("BackgroundColor_key", "80203040", "80203040")]
    [InlineData("Bubbles_key", "off", "false")]
    [InlineData("MaterialsFish_key", "Koi", "2")]
    [InlineData("FPS_key", "30", "30")]
    [InlineData("RandomFishList_key", "4,1", "1,4")]
    [InlineData("host.PauseWhenCovered", "full", "full")]
    [InlineData("host.PauseWhenCovered", "Never", "never")]
    public void Set_stores_a_checked_value_that_get_gives_back(string key, string value, string shown)
    {
        Assert.Equal(0, PrefsCommand.Set(_store, key, value, _out, _err));
        // Set has already written to _out, so Get receives a writer of its own for the exact
        // comparison.
        var got = new StringWriter();
        Assert.Equal(0, PrefsCommand.Get(_store, key, got, _err));
        Assert.Equal(shown, got.ToString().Trim());
        Assert.Equal("", _err.ToString());
    }

    [Fact]
    public void A_colour_lands_in_the_store_as_the_argb_integer()
    {
        PrefsCommand.Set(_store, "BackgroundColor_key", "203040", _out, _err);
        // Six digits get the alpha FF. 0xFF203040 is above the largest int, so the cast needs
        // unchecked and gives the negative number -14667712 with the same bits.
        Assert.Equal(unchecked((int)0xFF203040), _store.GetInt("BackgroundColor_key", 0));
    }

    /// <summary>
    /// Each row fails for its own reason: four digits for a colour, a rate that isn't offered, a
    /// theme past the end, an unknown key, a key that is an action with no value to set, and a
    /// spelling of "maximised" that isn't accepted.
    /// </summary>
    [Theory]
    [InlineData("BackgroundColor_key", "2030", "RRGGBB or AARRGGBB")]
    [InlineData("FPS_key", "50", "choose one of")]
    [MemberData(nameof(PastTheLastTheme))]
    [InlineData("Nope_key", "1", "there is no setting 'Nope_key'")]
    [InlineData("Reset_pref", "1", "is an action")]
    [InlineData("host.PauseWhenCovered", "maximized", "choose one of: full (Full screen windows), maximised")]
    public void Bad_keys_and_values_exit_with_2_and_store_nothing(string key, string value, string message)
    {
        Assert.Equal(PrefsCommand.InvalidExitCode, PrefsCommand.Set(_store, key, value, _out, _err));
        Assert.Contains(message, _err.ToString());
        // The store began empty, so a count of 0 proves that the bad value was refused before
        // anything was written.
        Assert.Equal(0, _store.Snapshot().Count);
    }

    [Fact]
    public void Get_of_an_unset_key_gives_its_default_and_of_an_unknown_key_fails()
    {
        Assert.Equal(0, PrefsCommand.Get(_store, "LightColor_key", _out, _err));
        // The default is opaque white, printed without its alpha like other opaque colours.
        Assert.Equal("FFFFFF", _out.ToString().Trim());
        // The start of a key is not taken as the key; it fails but brings a suggestion.
        Assert.Equal(PrefsCommand.InvalidExitCode, PrefsCommand.Get(_store, "Light", _out, _err));
        Assert.Contains("Did you mean LightColor_key", _err.ToString());
    }

    [Fact]
    public void Reset_puts_changed_settings_back_and_leaves_the_rest_alone()
    {
        // Four settings are set but three are reported as put back: Bubbles_key set to "on" counts
        // as unchanged.
        PrefsCommand.Set(_store, "BackgroundColor_key", "203040", _out, _err);
        PrefsCommand.Set(_store, "MaterialsFish_key", "3", _out, _err);
        PrefsCommand.Set(_store, "Bubbles_key", "on", _out, _err);
        PrefsCommand.Set(_store, "host.PauseWhenCovered", "never", _out, _err);
        Assert.Equal(0, PrefsCommand.Reset(_store, _out));
        Assert.Contains("Put 3 settings back", _out.ToString());
        // The fallback null, like the 0 for the colour below, differs from the expected value, so
        // these lines pass only if the default was really written.
        Assert.Equal("maximised", _store.GetString("host.PauseWhenCovered", null));
        Assert.Equal(unchecked((int)0xFF000000), _store.GetInt("BackgroundColor_key", 0));
        Assert.Equal("0", _store.GetString("MaterialsFish_key", null));
        // Still four entries: Reset stores the defaults over the old values and doesn't remove the
        // keys.
        Assert.Equal(4, _store.Snapshot().Count);
    }

    [Fact]
    public void List_shows_every_setting_by_group_with_defaults_marked()
    {
        // Lower case here, "Koi" in the listing: theme names are matched without regard to case.
        PrefsCommand.Set(_store, "MaterialsFish_key", "koi", _out, _err);
        var list = new StringWriter();
        Assert.Equal(0, PrefsCommand.List(_store, list));
        var lines = list.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Theme change:", lines);
        // A changed setting shows the stored value with its label and must lack the word
        // "default"; the untouched FPS_key row must have it.
        Assert.Contains(lines, l => l.Contains("MaterialsFish_key") && l.Contains("2 (Koi)") && !l.Contains("default"));
        Assert.Contains(lines, l => l.Contains("FPS_key") && l.Contains("60 (60 fps)") && l.Contains("default"));
        // The host's own section comes last, its entries in the panel's order.
        var host = Bettascape.Host.Settings.DesktopSection.Entries;
        // Counted from the end: with 3 entries the heading is the 4th line from the bottom and the
        // entries are the last 3.
        Assert.Equal("Desktop:", lines[^(host.Count + 1)]);
        for (int i = 0; i < host.Count; i++)
            Assert.Contains($"{host[i].Key} ", lines[^(host.Count - i)]);
        // Single also fails if the key is listed twice.
        string pause = lines.Single(l => l.Contains("host.PauseWhenCovered"));
        Assert.Contains("maximised (", pause);
        Assert.Contains("Pause when covered, default", pause);
        Assert.Contains(lines, l => l.Contains("host.Layer") && l.Contains("auto (Automatic)") && l.Contains("Layer on Wayland, default"));
        // Counts the settings whose key ends in _key, so one added or left out must be reflected
        // here. The host's keys and Reset_pref don't contain that text.
        Assert.Equal(25, lines.Count(l => l.Contains("_key")));
    }

    [Fact]
    public void The_command_line_runs_set_with_a_prefs_file_and_exits_2_on_a_bad_value()
    {
        string file = Path.Combine(_dir, "other.json");
        var root = new System.CommandLine.RootCommand();
        root.Subcommands.Add(PrefsCommand.Create());
        Assert.Equal(0, root.Parse(["prefs", "set", "BackgroundColor_key", "203040", "--prefs", file]).Invoke());
        // A second store opened on the same file shows that the value reached the disk and not
        // just the memory of the first.
        Assert.Equal(unchecked((int)0xFF203040), new PreferenceStore(file, new Log()).GetInt("BackgroundColor_key", 0));
        // The number is written out here because scripts depend on it; the other tests use the
        // constant.
        Assert.Equal(2, root.Parse(["prefs", "set", "BackgroundColor_key", "zz", "--prefs", file]).Invoke());
    }
}
