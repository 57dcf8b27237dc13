using System.Text;
using Bettascape.App.Commands;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App;

// The running wallpaper against writes it does not expect: a hand edit saved in place, and a
// colour set right after a theme change.
public sealed partial class PrefsFollowProcessTests
{
    [XServerFact]
    public void A_hand_edit_saved_in_place_in_two_pieces_is_what_the_file_holds_and_the_scene_shows()
    {
        using var x = XvfbSession.Start(640, 400);
        Prefs("set", "BackgroundColor_key", "102030");
        using var app = Run(x);
        AssertWaterBecomes(x, app, 0x102030, Start);

        // As `cat > P` or an editor saving in place writes it: the same file cut to nothing, then
        // written in two pieces with a pause between.
        var text = "{\n  // edited by hand\n  \"format\": \"bettascape-preferences\",\n  \"version\": 1,\n" +
            "  \"int\": { \"BackgroundColor_key\": -12562336 },\n  \"bool\": { \"Bubbles_key\": false },\n}\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        using (var f = new FileStream(PrefsFile, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite))
        {
            f.Write(bytes, 0, bytes.Length / 2);
            f.Flush();
            // The pause between the two pieces is the input under test.
            Thread.Sleep(500);
            f.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
        }

        AssertWaterBecomes(x, app, 0x405060, Follow);
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        Assert.Equal(text, File.ReadAllText(PrefsFile));
        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Where(f => f != ".preferences.json.lock"));
        Assert.DoesNotContain("cannot be read", LogText());
    }

    [XServerFact]
    public void A_colour_set_right_after_a_theme_change_is_the_one_that_stays()
    {
        using var x = XvfbSession.Start(640, 400);
        Prefs("set", "CustomFishColors_key", "on");
        using var app = RunOnKnownWater(x);
        // The same writes as `bettascape prefs set`, made from here so that they land within a few milliseconds.
        var store = new PreferenceStore(PrefsFile, new Log());
        var quiet = new StringWriter();
        for (int round = 0; round < 20; round++)
        {
            string theme = (round % 2 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            int colour = 0x7D1300 + round;
            int materialsBefore = CountInLog("SET MATERIAL NR:" + theme);
            Assert.Equal(0, PrefsCommand.Set(store, "MaterialsFish_key", theme, quiet, quiet));
            Assert.Equal(0, PrefsCommand.Set(store, "FishColor_key", colour.ToString("X6"), quiet, quiet));
            Assert.True(XvfbSession.Eventually(() => CountInLog("SET MATERIAL NR:" + theme) > materialsBefore, Follow), $"round {round}: the theme change was not taken\n" + LogText());
            // A background change drawn after it: the frame that wrote the theme's colours back is over.
            int background = 0x203000 + round * 4;
            Assert.Equal(0, PrefsCommand.Set(store, "BackgroundColor_key", background.ToString("X6"), quiet, quiet));
            AssertWaterBecomes(x, app, background, Follow);
            Assert.Equal(unchecked((int)0xFF000000) | colour, store.GetInt("FishColor_key", 0) | unchecked((int)0xFF000000));
        }
        Assert.True(app.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
        _output.WriteLine($"{CountInLog("was dropped")} of the theme's colour write-backs were dropped for the newer colour");
    }

    private int CountInLog(string text) => LogText().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
