/*
 * Holds the declared settings and themes against the code that uses them: the wallpaper's load and
 * reset, the settings panel's model, the prefs command and the scene's materials. The wallpaper is
 * checked by running a test scene and comparing the preference calls its host recorded with the
 * declared entries. The other tests add one declaration to a copy of the list and follow it
 * through its users. The class belongs to a named xUnit collection, so it does not run in parallel
 * with other classes of that collection, and its temporary folder is deleted after each test.
 */
using Bettascape.App.Commands;
using Bettascape.App.Hosting;
using Bettascape.Content.Fish;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

// Each setting and each theme is declared once; these tie what the wallpaper's own code does
// (its load and reset, which it keeps as written) to that declaration, and follow the recipes
// "how to add a setting" and "how to add a theme" once.
[Collection("Wallpaper statics")]
public sealed class SettingsDeclarationTests : IDisposable
{
    /// <summary>
    /// Expected keys, defaults and choices are taken from the loaded resource rather than written
    /// out here, so a newly declared setting is covered without an edit to the two wallpaper tests.
    /// </summary>
    private static readonly PreferenceScreen Screen = PreferenceResources.LoadDefault().Screen;

    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-declare-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static IEnumerable<PreferenceEntry> StoredEntries => Screen.Entries.Where(e => e.IsStored);

    // The value as the wallpaper's bridge passes it: a bool, an int or a text.
    private static object AsHostArgument(PreferenceValue v) => v.Type switch
    {
        PreferenceType.Bool => v.Bool,
        PreferenceType.Int => v.Int,
        _ => v.Text!,
    };

    /// <summary>
    /// The calls made while loading are cleared first, so what remains comes from the reset.
    /// ToDictionary throws on a repeated key, so the test also fails if a setting is written twice.
    /// Comparing sorted keys catches both a declared setting the reset misses and a written key
    /// that is not declared.
    /// </summary>
    [Fact]
    public void The_wallpapers_reset_writes_every_declared_setting_with_its_declared_default()
    {
        using var scene = TestScene.Create();
        scene.Step();
        scene.Host!.ClearCalls();
        scene.Host.SendFromOtherThread("onPlayerPrefsChanged", "Reset_pref");
        var written = scene.Host.Calls.Where(c => c.Method.StartsWith("setPref", StringComparison.Ordinal))
            .ToDictionary(c => (string)c.Args[0]!, c => c.Args[1]!);
        Assert.Equal(StoredEntries.Select(e => e.Key).Order(), written.Keys.Order());
        Assert.All(StoredEntries, e => Assert.Equal(AsHostArgument(e.DefaultValue), written[e.Key]));
    }

    /// <summary>
    /// The second argument of a getPref call is the default the wallpaper passes along, not the
    /// value it gets back, so this compares defaults on both sides. The calls are those recorded
    /// from the scene's creation through its first step.
    /// </summary>
    [Fact]
    public void The_wallpapers_load_reads_every_declared_setting_with_its_declared_default()
    {
        using var scene = TestScene.Create();
        scene.Step();
        var read = scene.Host!.Calls.Where(c => c.Method.StartsWith("getPref", StringComparison.Ordinal))
            .ToDictionary(c => (string)c.Args[0]!, c => c.Args[1]!);
        Assert.Equal(StoredEntries.Select(e => e.Key).Order(), read.Keys.Order());
        Assert.All(StoredEntries, e => Assert.Equal(AsHostArgument(e.DefaultValue), read[e.Key]));
    }

    /// <summary>
    /// A theme is stored as its position in FishThemes.All, so names must match in order, not just
    /// as a set. Moving a theme in that list would give stored numbers another meaning.
    /// </summary>
    [Fact]
    public void The_theme_choices_are_the_scenes_themes_and_the_theme_list_defaults_to_every_one()
    {
        var themes = Screen.Find("MaterialsFish_key")!;
        Assert.Equal(FishThemes.All.Select(t => t.Name), themes.Choices.Select(c => c.Label));
        Assert.Equal(Enumerable.Range(0, FishThemes.All.Count).Select(i => i.ToString()), themes.Choices.Select(c => c.Value));
        var list = Screen.Find("RandomFishList_key")!;
        Assert.Equal(themes.Choices, list.Choices);
        Assert.Equal(string.Join(",", themes.Choices.Select(c => c.Value)), list.DefaultValue.Text);
        // The wallpaper keeps its own default theme list text; with the scene's themes it is the same list.
        Assert.Equal(AndroidPreferences.DefaultRandomFishList, list.DefaultValue.Text);
    }

    /// <summary>
    /// Hidden entries are still stored, so their keys must stay as they are for saved values to be
    /// found again.
    /// </summary>
    [Fact]
    public void The_hidden_entries_keep_their_stored_keys_and_defaults()
    {
        var hidden = Screen.Entries.Where(e => e.Hidden).Select(e => e.Key).Order();
        Assert.Equal(["CameraGyroMoveAuto_key", "CameraMove_key"], hidden);
        Assert.All(Screen.Entries.Where(e => e.Hidden), e => Assert.True(e.IsStored));
    }

    [Fact]
    public void A_host_setting_declared_once_shows_in_the_panel_prefs_and_both_resets()
    {
        // The recipe, followed: one declaration in a set of host settings.
        var group = new HostSettingGroup("trial", "Trial", DesktopOnly: false);
        var glow = new HostSetting(HostSettings.Toggle("host.TrialGlow", "Trial glow", "Only for this test.", true), group, "--trial-glow");
        HostSetting[] set = [.. HostSettings.All, glow];

        // The panel's model: the group shows, with the value in force.
        var store = new MemorySettingsStore();
        var thread = new TestHostThread();
        var model = new SettingsScreenModel(store, thread.Post, new RecordingSettingsEvents(store), new Log(), set);
        Assert.Contains(group, model.Host.Groups);
        // The group is not limited to a desktop, so it shows although ShowDesktop has not been
        // called.
        Assert.True(model.Host.IsShown(group));
        var value = model.Host[glow];
        Assert.True(value.Now.Bool);
        Assert.True(value.Choose(PreferenceValue.FromBool(false)));
        thread.Flush();
        Assert.Equal(PreferenceValue.FromBool(false), store.Peek("host.TrialGlow"));
        // The host's reset puts it back.
        model.SelectScreen(PreferenceResources.DefaultScreenName, null);
        model.SelectLayout(PreferenceResources.DefaultLayoutName);
        Assert.True(model.RequestHostReset());
        model.Confirm();
        thread.Flush();
        // The first wait covers the reset itself, which posts the write of the host setting as a
        // further turn. That turn is queued behind the first wait, so a second one is needed
        // before the store is read.
        thread.Flush();
        Assert.Equal(PreferenceValue.FromBool(true), store.Peek("host.TrialGlow"));

        // `prefs`: listed in its own section, set and got, and reset.
        var (screen, layout) = PreferenceResources.LoadDefault();
        var catalogue = new SettingsCatalogue(screen, layout, set);
        var file = new PreferenceStore(Path.Combine(_dir, "preferences.json"), new Log());
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, PrefsCommand.Set(file, "host.TrialGlow", "off", output, error, catalogue));
        // The fallback is the opposite of the expected value, so false can only come from the
        // file; a missing key would give true and fail.
        Assert.False(file.GetBool("host.TrialGlow", true));
        PrefsCommand.List(file, output, catalogue);
        Assert.Contains(output.ToString().Split('\n'), l => l.Contains("host.TrialGlow") && l.Contains("Trial glow"));
        Assert.Contains(output.ToString().Split('\n'), l => l.Trim() == "Trial:");
        Assert.Equal(0, PrefsCommand.Reset(file, output, catalogue));
        // With a fallback of false, this passes only if the reset wrote the default true. Removing
        // the key would not be enough.
        Assert.True(file.GetBool("host.TrialGlow", false));
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// The expected keys are compared in the model's order. Window stands for a model that was
    /// never told of a desktop, where the desktop group itself is hidden too. On Wayland the list
    /// differs from X11 by host.Layer alone.
    /// </summary>
    [Theory]
    [InlineData(HostDesktops.Window, new string[0])]
    [InlineData(HostDesktops.X11, new[] { "host.PauseWhenCovered", "host.PointerBoost", "host.ResolutionScale" })]
    [InlineData(HostDesktops.Wayland, new[] { "host.PauseWhenCovered", "host.Layer", "host.PointerBoost", "host.ResolutionScale" })]
    public void The_panel_shows_a_host_setting_only_where_it_does_something(HostDesktops desktop, string[] shown)
    {
        var store = new MemorySettingsStore();
        var model = new SettingsScreenModel(store, new TestHostThread().Post, new RecordingSettingsEvents(store), new Log());
        if (desktop != HostDesktops.Window) model.Host.ShowDesktop(desktop);
        Assert.Equal(shown, model.Host.Values.Where(v => model.Host.IsShown(v.Setting)).Select(v => v.Setting.Key));
        Assert.Equal(shown.Length > 0, model.Host.IsShown(HostSettings.Desktop));
    }

    [Fact]
    public void A_theme_added_to_the_list_becomes_a_choice_and_joins_the_default_theme_list()
    {
        // The recipe, followed on a copy of the list: one theme more, nothing else written.
        var extra = new FishTheme("Trial green", FishThemes.Hex(0x20C040), FishThemes.Hex(0x103010), FishThemes.Hex(0xE0FF40), 0.3f, 0.8f);
        FishTheme[] themes = [.. FishThemes.All, extra];
        var provided = new ProvidedChoices(new Dictionary<string, IReadOnlyList<PreferenceChoice>> { [SceneChoices.ThemesName] = SceneChoices.Themes(themes) });
        var screen = PreferenceResources.LoadScreen(PreferenceResources.DefaultScreenName, provided);

        var choices = screen.Find("MaterialsFish_key")!.Choices;
        Assert.Equal(themes.Length, choices.Count);
        var last = choices[^1];
        // The value is the last index: with eleven themes in the list, the added one is the
        // twelfth and gets the value 11.
        Assert.Equal(("Trial green", (themes.Length - 1).ToString()), (last.Label, last.Value));
        var rim = (ByteColor)extra.Details;
        // The last colour of the swatch must be the theme's Details colour, here E0FF40; alpha is
        // left out of the comparison.
        Assert.Equal((rim.R, rim.G, rim.B), (last.Swatch[^1].R, last.Swatch[^1].G, last.Swatch[^1].B));
        Assert.Equal(string.Join(",", Enumerable.Range(0, themes.Length)), screen.Find("RandomFishList_key")!.DefaultValue.Text);
        // The scene makes its material from the same declaration.
        Assert.Equal((ByteColor)extra.Color, ByteColor.FromColor(FishThemes.CreateMaterial(extra).Color));
    }
}
