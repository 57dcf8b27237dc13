/*
 * Pits settings commands against the colours a running wallpaper stores by itself after a theme
 * change, and checks which value the file ends up with. A round counts the theme's log lines, sets
 * theme and colour in the order under test, lets AwaitWriteBack see the wallpaper through its own
 * write, then reads the colour back with AssertColour. The writes go through PreferenceStore in
 * this process, so they follow each other closely. Two more tests cover a linked settings file and
 * a hand-edited one. The folder, log and pixel helpers are shared with the rest of the class.
 */
using System.Globalization;
using Bettascape.App.Commands;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App;

// The last command wins over what the running wallpaper works out itself (a theme's colours),
// whatever the timing; and the wallpaper follows a settings file kept behind a link and keeps a
// hand edit's text through its own writes.
public sealed partial class PrefsFollowProcessTests
{
    /// <summary>
    /// The outcome depends on timing, so one round could pass by luck; repeating gives a lost race
    /// more chances to show.
    /// </summary>
    private const int Rounds = 20;
    private const int Colour = 0x7D1334;

    [XServerTheory]
    [InlineData(false, false)] // the file already holds the colour: set again, it changes nothing in the file, yet it is the newest word on the key
    [InlineData(true, false)] // a reset just before each round
    [InlineData(false, true)] // the commands from another session, whose runtime folder is not the wallpaper's
    public void A_colour_set_after_a_theme_change_stands(bool resetFirst, bool otherSession)
    {
        string colour = Colour.ToString("X6", CultureInfo.InvariantCulture);
        using var x = XvfbSession.Start(640, 400);
        // Puts the colour in the file before the wallpaper starts. With resetFirst this would be
        // pointless, as the reset before each round clears it.
        if (!resetFirst) Prefs("set", "FishColor_key", colour);
        using var app = RunOnKnownWater(x);
        string runtime = Directory.CreateDirectory(Path.Combine(_dir, "other-session")).FullName;
        // Answers XDG_RUNTIME_DIR with a folder of its own and passes other names on to the real
        // environment. System is spelled out because Environment is a method of this class.
        var store = otherSession
            ? new PreferenceStore(PrefsFile, new Log(), name => name == "XDG_RUNTIME_DIR" ? runtime : System.Environment.GetEnvironmentVariable(name))
            : new PreferenceStore(PrefsFile, new Log());
        for (int round = 0; round < Rounds; round++)
        {
            string theme = Theme(round);
            // Taken before the theme is set: the log keeps the lines of earlier rounds with the
            // same theme, so a higher count is what proves this round's change.
            int before = CountInLog("SET MATERIAL NR:" + theme);
            if (resetFirst) Assert.Equal(0, PrefsCommand.Reset(store, new StringWriter()));
            Set(store, "MaterialsFish_key", theme);
            Set(store, "FishColor_key", colour);
            AwaitWriteBack(x, app, store, round, theme, before);
            AssertColour(store, Colour, round);
        }
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
    }

    /// <summary>
    /// The reverse order of the test above: the theme is the last word here, so its own colour must
    /// replace the one set just before it.
    /// </summary>
    [XServerFact]
    public void A_theme_change_right_after_a_colour_leaves_the_themes_colours()
    {
        using var x = XvfbSession.Start(640, 400);
        using var app = RunOnKnownWater(x);
        var store = new PreferenceStore(PrefsFile, new Log());
        // Each theme's own colour, as the wallpaper stores it after a theme change alone.
        var themeColour = new Dictionary<string, int>();
        // Two rounds with no colour command, one for each theme, to learn what the wallpaper
        // stores by itself.
        for (int round = 0; round < 2; round++)
        {
            string theme = Theme(round);
            int before = CountInLog("SET MATERIAL NR:" + theme);
            Set(store, "MaterialsFish_key", theme);
            AwaitWriteBack(x, app, store, round, theme, before);
            // The mask drops the top byte and leaves RGB. A missing key reads as 0, which the next
            // line takes as no colour stored.
            themeColour[theme] = store.GetInt("FishColor_key", 0) & 0xFFFFFF;
            Assert.True(themeColour[theme] != 0, File.ReadAllText(PrefsFile) + "\n" + LogText());
        }
        // Were the two equal, a colour left over from the previous theme would pass for the right
        // one.
        Assert.NotEqual(themeColour["1"], themeColour["2"]);
        // Counting on from 2 keeps the themes alternating and gives AwaitWriteBack background
        // colours it has not used yet.
        for (int round = 2; round < Rounds + 2; round++)
        {
            string theme = Theme(round);
            int before = CountInLog("SET MATERIAL NR:" + theme);
            // A different colour each round, from 112202 in round 2 to 112215 in round 21, so each
            // set really changes the file.
            int colour = 0x112200 + round;
            Set(store, "FishColor_key", colour.ToString("X6", CultureInfo.InvariantCulture));
            Set(store, "MaterialsFish_key", theme);
            AwaitWriteBack(x, app, store, round, theme, before);
            AssertColour(store, themeColour[theme], round);
        }
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
    }

    [XServerFact]
    public void A_settings_file_behind_a_link_is_followed_by_the_running_wallpaper()
    {
        using var x = XvfbSession.Start(640, 400);
        var dotfiles = Directory.CreateDirectory(Path.Combine(_dir, "dotfiles")).FullName;
        var link = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "linked")).FullName, "preferences.json");
        // The target does not exist yet; the first set has to create it through the link.
        File.CreateSymbolicLink(link, Path.Combine(dotfiles, "b.json"));
        PrefsAt(link, "set", "BackgroundColor_key", "102030");
        using var app = Run(x, link);
        AssertWaterBecomes(x, app, 0x102030, Start);
        PrefsAt(link, "set", "BackgroundColor_key", "FF0000");
        AssertWaterBecomes(x, app, 0xFF0000, Follow);
        // Written through the target's own path too, the change arrives.
        PrefsAt(Path.Combine(dotfiles, "b.json"), "set", "BackgroundColor_key", "00FF00");
        AssertWaterBecomes(x, app, 0x00FF00, Follow);
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        // LinkTarget is null for an ordinary file, so this fails if a write replaced the link
        // instead of going through it.
        Assert.NotNull(new FileInfo(link).LinkTarget);
    }

    [XServerFact]
    public void A_hand_edits_comments_and_layout_are_kept_when_the_wallpaper_writes_the_themes_colours()
    {
        using var x = XvfbSession.Start(640, 400);
        using var app = RunOnKnownWater(x);
        int before = CountInLog("SET MATERIAL NR:2");
        // The background -16711164 is 0xFF010204, colour 010204. The fish colour -1 is a marker to
        // wait on: once it is gone, the wallpaper has written. The comments and the trailing comma
        // are what a plain rewrite as JSON would lose.
        var text = "{\n  // my aquarium, by hand\n  \"format\": \"bettascape-preferences\",\n  \"version\": 1,\n" +
            "  \"string\": { \"MaterialsFish_key\": \"2\" },   // the koi\n" +
            "  \"int\": {\n    \"BackgroundColor_key\": -16711164,\n    \"FishColor_key\": -1\n  },\n}\n";
        File.WriteAllText(PrefsFile, text);
        Assert.True(XvfbSession.Eventually(() => CountInLog("SET MATERIAL NR:2") > before, Follow), "the theme was not taken\n" + LogText());
        // The theme's colour replaces only the value after "FishColor_key": every other byte stays.
        Assert.True(XvfbSession.Eventually(() => !File.ReadAllText(PrefsFile).Contains("\"FishColor_key\": -1\n", StringComparison.Ordinal), Follow), "no write-back:\n" + File.ReadAllText(PrefsFile));
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        // Read after the wallpaper has ended, so no later write of its own can come between the
        // reads.
        var after = File.ReadAllText(PrefsFile);
        int colour = new PreferenceStore(PrefsFile, new Log()).GetInt("FishColor_key", 0);
        var expected = text.Replace("\"FishColor_key\": -1\n", $"\"FishColor_key\": {colour}", StringComparison.Ordinal);
        // The text before the first "FishColor_key" must match exactly and the ending is checked
        // below, so the stored number itself is not pinned.
        Assert.StartsWith(expected[..expected.IndexOf("\"FishColor_key\"", StringComparison.Ordinal)], after, StringComparison.Ordinal);
        Assert.Contains("// my aquarium, by hand", after);
        Assert.Contains("},   // the koi", after);
        Assert.EndsWith("\n  },\n}\n", after, StringComparison.Ordinal);
    }

    /// <summary>
    /// Alternates between two themes so that each round is a real change: round 0 gives "1", round
    /// 1 gives "2", round 2 gives "1" again.
    /// </summary>
    private static string Theme(int round) => (round % 2 + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One writer takes both output and errors, so a failure shows whatever the command said.
    /// </summary>
    private static void Set(PreferenceStore store, string key, string value)
    {
        var quiet = new StringWriter();
        Assert.True(PrefsCommand.Set(store, key, value, quiet, quiet) == 0, quiet.ToString());
    }

    // Waits until the wallpaper took the theme, then until a later change is drawn: the frame that wrote the theme's colours is over.
    private void AwaitWriteBack(XvfbSession x, WallpaperProcess app, PreferenceStore store, int round, string theme, int before)
    {
        Assert.True(XvfbSession.Eventually(() => CountInLog("SET MATERIAL NR:" + theme) > before, Follow), $"round {round}: the theme change was not taken\n" + LogText());
        // Moves by 4 each round, 203000 then 203004, since a colour already on screen would end
        // the wait before a new frame was drawn.
        int background = 0x203000 + round * 4;
        Set(store, "BackgroundColor_key", background.ToString("X6", CultureInfo.InvariantCulture));
        AssertWaterBecomes(x, app, background, Follow);
    }

    /// <summary>
    /// Checks the colour twice, as the get command prints it and as the stored number. EndsWith
    /// allows for something before the six digits, and the mask drops the top byte: 0xFF7D1334
    /// counts as 7D1334.
    /// </summary>
    private void AssertColour(PreferenceStore store, int rgb, int round)
    {
        var output = new StringWriter();
        Assert.Equal(0, PrefsCommand.Get(store, "FishColor_key", output, new StringWriter()));
        string shown = output.ToString().Trim();
        Assert.True(shown.EndsWith(rgb.ToString("X6", CultureInfo.InvariantCulture), StringComparison.Ordinal) && (store.GetInt("FishColor_key", 0) & 0xFFFFFF) == rgb,
            $"round {round}: the fish colour is {shown}, not {rgb:X6}\n{File.ReadAllText(PrefsFile)}\n{LogText()}");
    }

    /// <summary>
    /// Takes the settings path as given, so the wallpaper can be started on a link.
    /// </summary>
    private WallpaperProcess Run(XvfbSession x, string prefs) => WallpaperProcess.Start(Environment(x.Display), "--size", "320x200", "--prefs", prefs, "--sensor", "none");

    private void PrefsAt(string prefs, params string[] args)
    {
        using var p = WallpaperProcess.Start(Environment(null), ["prefs", .. args, "--prefs", prefs]);
        Assert.True(p.Process.WaitForExit(30_000), "prefs did not finish");
        // Waits for the redirected output to be handled to its end as well, so the failure message
        // has all the lines.
        p.Process.WaitForExit();
        Assert.True(p.Process.ExitCode == 0, $"prefs {string.Join(' ', args)} failed:\n" + string.Join('\n', p.Lines));
    }
}
