/*
 * Checks the settings screen and layout that ship as resources, and the rules that refuse faulty
 * ones. The shared `Screen` is compared with a table of expected keys, store types and defaults,
 * and its lists with the choices they must offer. Layout tests pair that screen with small layouts
 * built in code, which `CheckAgainst` and `Place` refuse by throwing. Other tests feed bad names
 * or entry JSON to the loader and reader and look for the reason in the message.
 */
using System.Text.Json;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

public class PreferenceResourcesTests
{
    /// <summary>
    /// Loaded once and shared, so tests must only read it. If loading fails, tests that use it
    /// report a type initialisation error wrapping the real one.
    /// </summary>
    private static readonly PreferenceScreen Screen = PreferenceResources.LoadDefault().Screen;

    /// <summary>
    /// Defaults are given as text so that one column serves all store types. Colours are ints with
    /// alpha in the top byte: -16777216 is 0xFF000000, opaque black, and -1 is 0xFFFFFFFF, opaque
    /// white. Numbers chosen from a list are stored as strings, such as `60`.
    /// </summary>
    public static TheoryData<string, PreferenceType, string> SettingsTable => new()
    {
        { "FPS_key", PreferenceType.String, "60" },
        { "RandomTimer_key", PreferenceType.String, "86400" },
        { "RandomFish_key", PreferenceType.Bool, "false" },
        { "CameraGyroMove_key", PreferenceType.Bool, "true" },
        { "CameraMove_key", PreferenceType.Bool, "false" },
        { "CameraGyroMoveAuto_key", PreferenceType.Bool, "false" },
        { "CustomFishColors_key", PreferenceType.Bool, "false" },
        { "TouchFishCircle_key", PreferenceType.Bool, "true" },
        { "Bubbles_key", PreferenceType.Bool, "true" },
        { "FishParticle_key", PreferenceType.Bool, "true" },
        { "FishTarget_key", PreferenceType.Bool, "true" },
        { "GyroPower_key", PreferenceType.String, "2" },
        { "CameraPower_key", PreferenceType.String, "2" },
        { "BackgroundColor_key", PreferenceType.Int, "-16777216" },
        { "LightColor_key", PreferenceType.Int, "-1" },
        { "FishColor_key", PreferenceType.Int, "-16730625" },
        { "FishSpecularColor_key", PreferenceType.Int, "-16771275" },
        { "FishDetailsColor_key", PreferenceType.Int, "-4245504" },
        { "FishTargetColor_key", PreferenceType.Int, "-4653059" },
        { "TouchFishCircleColor_key", PreferenceType.Int, "-4653059" },
        { "ColorGradient_key", PreferenceType.String, "0" },
        { "MaterialsFish_key", PreferenceType.String, "0" },
        { "FishDistance_key", PreferenceType.String, "0" },
        { "TargetPaths_key", PreferenceType.String, "0" },
        { "RandomFishList_key", PreferenceType.String, "0,1,2,3,4,5,6,7,8,9,10" },
    };

    [Theory]
    [MemberData(nameof(SettingsTable))]
    public void Every_setting_has_an_entry_with_its_store_type_and_default(string key, PreferenceType type, string defaultText)
    {
        var entry = Screen.Find(key);
        Assert.NotNull(entry);
        Assert.Equal(type, entry.StoreType);
        Assert.Equal(defaultText, entry.DefaultValue.ToString());
        // Null means no complaint: the default must satisfy the entry's own rules, such as being
        // one of its choices.
        Assert.Null(PreferenceValueText.Check(entry, entry.DefaultValue));
    }

    [Fact]
    public void The_screen_has_the_settings_and_the_reset_entry_and_nothing_else()
    {
        // The table doubles as the full list of stored keys, so a setting added to the screen
        // needs a row there or this fails. Both sides are sorted, as the order of entries is not
        // tested.
        var expected = SettingsTable.Select(row => (string)row[0]).Append("Reset_pref").Order();
        Assert.Equal(expected, Screen.Entries.Select(e => e.Key).Order());
        var reset = Screen.Find("Reset_pref")!;
        Assert.Equal(PreferenceEntryKind.Action, reset.Kind);
        Assert.False(reset.IsStored);
        Assert.NotNull(reset.ConfirmText);
    }

    [Fact]
    public void The_layout_places_every_entry_once_in_the_named_groups()
    {
        var (screen, layout) = PreferenceResources.LoadDefault();
        Assert.Equal(["motion", "fish", "colours", "effects", "theme"], layout.Groups.Select(g => g.Id));
        Assert.Equal(["Reset_pref"], layout.Footer);
        layout.CheckAgainst(screen);
    }

    [Fact]
    public void Placing_refuses_an_entry_in_a_group_the_layout_lacks_and_a_group_named_twice()
    {
        // `Place` puts entries into groups by the group each one names, so a layout with `motion`
        // alone has nowhere for the others.
        var few = new PreferenceLayout("l", "t", 400, [new PreferenceGroup("motion", "Motion", [])], []);
        Assert.Contains("which layout 'l' does not have", Assert.Throws<PreferenceResourceException>(() => few.Place(Screen)).Message);
        var twice = new PreferenceLayout("l", "t", 400, [new PreferenceGroup("motion", "A", []), new PreferenceGroup("motion", "B", [])], []);
        Assert.Contains("twice", Assert.Throws<PreferenceResourceException>(() => twice.Place(Screen)).Message);
    }

    [Theory]
    [InlineData("FPS_key", "15,24,30,45,60")]
    [InlineData("GyroPower_key", "0,1,2,3,4")]
    [InlineData("CameraPower_key", "0,1,2,3,4")]
    [InlineData("FishDistance_key", "0,1,2,3")]
    [InlineData("TargetPaths_key", "0,1,2,3")]
    [InlineData("RandomTimer_key", "60,86400,604800")]
    public void Lists_offer_at_least_these_choices(string key, string values)
    {
        var offered = Screen.Find(key)!.Choices.Select(c => c.Value).ToHashSet();
        Assert.All(values.Split(','), v => Assert.Contains(v, offered));
    }

    [Fact]
    public void Theme_periods_run_from_a_minute_to_a_week()
    {
        var seconds = Screen.Find("RandomTimer_key")!.Choices.Select(c => int.Parse(c.Value)).ToArray();
        Assert.Equal(60, seconds.Min());
        Assert.Equal(7 * 86400, seconds.Max());
        // Sorting changes nothing only if the list already runs upwards.
        Assert.Equal(seconds.Order(), seconds);
    }

    [Fact]
    public void Themes_are_named_morphs_and_the_theme_list_offers_the_same_ones()
    {
        var themes = Screen.Find("MaterialsFish_key")!.Choices;
        Assert.Equal(themes.Count, themes.Select(c => c.Label).Distinct().Count());
        // Value `0` is also the stored default of this setting, so moving the label to another
        // value would change what the default means.
        Assert.Contains(themes, c => c.Label == "Royal blue" && c.Value == "0");
        var list = Screen.Find("RandomFishList_key")!;
        Assert.Equal(PreferenceEntryKind.MultiSelect, list.Kind);
        // Compares the choices in order, so the two lists cannot drift apart.
        Assert.Equal(themes, list.Choices);
        Assert.Equal(1, list.MinSelected);
    }

    [Fact]
    public void Twenty_gradients_each_with_a_swatch_of_rising_stops()
    {
        var gradients = Screen.Find("ColorGradient_key")!.Choices;
        // Values are the texts `0` to `19`, in that order and without gaps.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()), gradients.Select(c => c.Value));
        Assert.All(gradients, g =>
        {
            Assert.InRange(g.Swatch.Count, 2, 8);
            // Equal neighbouring times pass, as sorting leaves them in place; a falling time
            // fails.
            Assert.Equal(g.Swatch.Select(s => s.Time).Order(), g.Swatch.Select(s => s.Time));
        });
        Assert.Equal(gradients.Count, gradients.Select(g => g.Label).Distinct().Count());
        var first = gradients[0].Swatch[0];
        Assert.Equal((0, 24, 113, 0f), (first.R, first.G, first.B, first.Time));
    }

    /// <summary>
    /// Several rows hold the right name with a folder, an extension or other letter case added.
    /// Names are matched whole and exactly, so a path does not reach a file.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("../Resources/vesk_preferences_pro")]
    [InlineData("/etc/passwd")]
    [InlineData("vesk_preferences_pro.json")]
    [InlineData("VESK_PREFERENCES_PRO")]
    [InlineData("settings/vesk_preferences_pro")]
    public void A_name_that_is_not_a_resource_fails_clearly(string? name)
    {
        var ex = Assert.Throws<PreferenceResourceException>(() => PreferenceResources.LoadScreen(name));
        Assert.Contains("There is no settings screen resource named", ex.Message);
        Assert.Contains(PreferenceResources.DefaultScreenName, ex.Message);
        Assert.Throws<PreferenceResourceException>(() => PreferenceResources.LoadLayout(name));
    }

    [Fact]
    public void A_layout_is_not_a_screen()
    {
        // The name is valid for `LoadLayout`, so the refusal here must come from the kind of
        // resource asked for.
        Assert.Throws<PreferenceResourceException>(() => PreferenceResources.LoadScreen(PreferenceResources.DefaultLayoutName));
    }

    /// <summary>
    /// A row pairs one entry with words its refusal must contain, which shows that the intended
    /// rule fired and not another.
    /// </summary>
    [Theory]
    [InlineData("""{"key":"A_key","group":"g","kind":"list","store":"string","title":"A","default":"5","choices":[{"value":"1","label":"one"}]}""", "not one of its choices")]
    [InlineData("""{"key":"A_key","group":"g","kind":"toggle","store":"string","title":"A","default":true}""", "stored as Bool")]
    [InlineData("""{"key":"A_key","group":"g","kind":"toggle","store":"bool","title":"A","default":true,"colour":1}""", "unknown member 'colour'")]
    [InlineData("""{"key":"A_key","group":"g","kind":"colour","store":"int","title":"A","default":"12345"}""", "not RRGGBB")]
    [InlineData("""{"key":"A_key","group":"g","kind":"list","store":"string","title":"A","default":"x","choices":[{"value":"x","label":"X"}]}""", "not a decimal integer")]
    [InlineData("""{"key":"A_key","group":"g","kind":"toggle","store":"bool","title":"A","default":true,"dependency":"B_key"}""", "not a toggle")]
    [InlineData("""{"key":"A key","group":"g","kind":"toggle","store":"bool","title":"A","default":true}""", "not a word")]
    [InlineData("""{"key":"A_key","group":"g","kind":"list","store":"string","title":"A","default":"1","choices":[{"value":"1","label":"one","swatch":["FF0000@2"]}]}""", "swatch stop")]
    [InlineData("""{"key":"A_key","kind":"toggle","store":"bool","title":"A","default":true}""", "lacks 'group'")]
    [InlineData("""{"key":"A_key","group":"g","kind":"action","store":"none","title":"A"}""", "sits in the footer")]
    [InlineData("""{"key":"A_key","group":"g","kind":"list","store":"string","title":"A","default":"0","choicesProvided":"nothing given"}""", "has not given")]
    [InlineData("""{"key":"A_key","group":"g","kind":"list","store":"string","title":"A","defaultAll":true,"choices":[{"value":"1","label":"one"}]}""", "'defaultAll'")]
    public void Malformed_entries_fail_with_the_reason(string entryJson, string reason)
    {
        // With two dollar signs only double braces insert a value, so single braces stay JSON. The
        // entry is alone on its screen, so the `B_key` of the dependency row cannot be found.
        using var doc = JsonDocument.Parse($$"""{"title":"t","entries":[{{entryJson}}]}""");
        // `ThrowsAny` also takes derived exception types, whereas `Throws` wants the exact one;
        // the message is what tells the cases apart.
        var ex = Assert.ThrowsAny<Exception>(() => PreferenceScreenReader.Read("test", doc.RootElement));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_layout_that_misses_or_repeats_an_entry_is_refused()
    {
        // Many entries are unplaced here as well, so the repeated one has to be reported before
        // the missing ones.
        var layout = new PreferenceLayout("l", "t", 400, [new PreferenceGroup("g", "G", ["FPS_key", "FPS_key"])], []);
        Assert.Contains("more than once", Assert.Throws<PreferenceResourceException>(() => layout.CheckAgainst(Screen)).Message);
        // `FPS_key` now stands once, which leaves the entries without a place as the fault to
        // report.
        var missing = new PreferenceLayout("l", "t", 400, [new PreferenceGroup("g", "G", ["FPS_key"])], []);
        Assert.Contains("does not place", Assert.Throws<PreferenceResourceException>(() => missing.CheckAgainst(Screen)).Message);
    }
}
