/*
 * Checks the timed theme change end to end, with a recording host that supplies the settings and
 * receives what the change stores. ThemeScene fills the host, lets one frame load the values and
 * clears the call log; the tests then move the clock, step frames and count the changes through
 * the stored material key. A change is due once the time since startTimer reaches the period, and
 * startTimer is then set to the current time, whether or not the change succeeded.
 */
using Bettascape.Engine.Rendering;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

[Collection("Wallpaper statics")]
public class ManagerThemeTests
{
    private static TestScene ThemeScene(int periodSeconds, string list)
    {
        var scene = TestScene.Create();
        // The host must hold these values before the first frame, which loads them. With a period
        // of 0 that same frame already attempts a change, so the calls are cleared afterwards to
        // start the count at 0.
        scene.Host!.Bools["RandomFish_key"] = true;
        scene.Host.Strings["RandomTimer_key"] = periodSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scene.Host.Strings["RandomFishList_key"] = list;
        scene.Step();
        scene.Host.ClearCalls();
        return scene;
    }

    // Each theme change stores the material it drew; the fish refresh stores nothing.
    private static int Changes(TestScene scene) =>
        scene.Host!.CallsTo("setPrefString").Count(c => (string?)c.Args[0] == "MaterialsFish_key");

    [Fact]
    public void A_period_of_zero_changes_the_theme_in_every_late_frame()
    {
        using var scene = ThemeScene(0, "1,2,3");
        for (int i = 1; i <= 5; i++)
        {
            scene.Clock.Advance(TimeSpan.FromMilliseconds(16));
            scene.Step();
            Assert.Equal(i, Changes(scene));
            Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        }
    }

    [Fact]
    public void A_one_entry_list_always_picks_that_material_and_stores_it_with_its_colours()
    {
        using var scene = ThemeScene(0, "4");
        scene.Step(3);
        Assert.Equal(3, Changes(scene));
        Assert.Equal(4, scene.Prefs.materialsFish);
        Assert.Equal("4", scene.Host!.Strings["MaterialsFish_key"]);
        Assert.Same(scene.Materials[4], scene.Manager.fish!.SharedMaterial);
        Assert.Equal(TestScene.MaterialColors(4).Color, scene.Prefs.fishColor);
        // Colours are stored in the host as packed integers, so the expected value goes through
        // the same ColorToInt.
        Assert.Equal(Manager.ColorToInt(TestScene.MaterialColors(4).Color), scene.Host.Ints["FishColor_key"]);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Picks_spread_over_the_whole_list()
    {
        using var scene = ThemeScene(0, "1,2,3");
        var seen = new HashSet<int>();
        // With even picks among three entries, the chance that 60 draws miss one of them is below
        // one in a billion, so this does not fail by luck.
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            seen.Add(scene.Prefs.materialsFish);
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Fact]
    public void A_clock_set_forward_fires_once_and_set_back_delays_until_it_catches_up()
    {
        using var scene = ThemeScene(3600, "6");
        scene.Step(3);
        Assert.Equal(0, Changes(scene));

        // Two days cover 48 periods, yet only one change follows, because the period restarts from
        // the new time and missed periods are not made up.
        scene.Clock.Advance(TimeSpan.FromDays(2));
        scene.Step(3);
        Assert.Equal(1, Changes(scene));

        // Three hours back and 3.5 forward leave the clock half an hour past the last change. The
        // further half hour reaches exactly 3600 seconds, which already counts as due.
        scene.Clock.Advance(TimeSpan.FromHours(-3));
        scene.Clock.Advance(TimeSpan.FromHours(3.5));
        scene.Step();
        Assert.Equal(1, Changes(scene));
        scene.Clock.Advance(TimeSpan.FromHours(0.5));
        scene.Step();
        Assert.Equal(2, Changes(scene));
    }

    [Fact]
    public void Changing_the_period_restarts_it_from_the_hosts_thread()
    {
        using var scene = ThemeScene(3600, "6");
        // 50 minutes pass before and after the report. Counted from the first start that is 100
        // and would be due; counted from the restart it is not.
        scene.Clock.Advance(TimeSpan.FromMinutes(50));
        scene.Host!.ChangeByUser("RandomTimer_key", "3600");
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        scene.Clock.Advance(TimeSpan.FromMinutes(50));
        scene.Step();
        Assert.Equal(0, Changes(scene));
    }

    [Fact]
    public void Switching_the_theme_change_off_stops_it_and_on_again_starts_a_fresh_period()
    {
        using var scene = ThemeScene(60, "6");
        scene.Host!.ChangeByUser("RandomFish_key", false);
        scene.Clock.Advance(TimeSpan.FromHours(5));
        scene.Step(3);
        Assert.Equal(0, Changes(scene));

        scene.Host.ChangeByUser("RandomFish_key", true);
        scene.Step();
        Assert.Equal(0, Changes(scene));
        // Counted from switching on again; the five hours spent switched off do not count.
        scene.Clock.Advance(TimeSpan.FromSeconds(60));
        scene.Step();
        Assert.Equal(1, Changes(scene));
    }

    [Fact]
    public void ChangeTheme_while_switched_off_only_restarts_the_period()
    {
        using var scene = ThemeScene(60, "6");
        // Set on the field and not through the host, so the restart seen below comes from
        // ChangeTheme itself.
        scene.Prefs.randomFish = false;
        scene.Clock.Advance(TimeSpan.FromSeconds(5));
        scene.Manager.ChangeTheme();
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        Assert.Equal(0, scene.Prefs.materialsFish);
        Assert.False(scene.Host!.Strings.ContainsKey("MaterialsFish_key"));
    }

    /// <summary>
    /// The first entry parses but has no material, the second does not parse; both must fail before
    /// anything is stored.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("abc")]
    public void A_bad_entry_stores_nothing_and_the_fish_keeps_its_material(string entry)
    {
        using var scene = ThemeScene(0, entry);
        // This is the second frame; the one inside ThemeScene logged the first of the two errors.
        scene.Step();
        Assert.False(scene.Host!.Strings.ContainsKey("MaterialsFish_key"));
        Assert.Equal(0, scene.Prefs.materialsFish);
        Assert.Same(scene.Materials[0], scene.Manager.fish!.SharedMaterial);
        // A period of 0 tries again in every late frame, failing each time the same way.
        Assert.Equal(2, scene.Errors.Count);
        Assert.All(scene.Errors, e => Assert.Contains("ChangeTheme", e));
    }

    [Fact]
    public void A_refresh_after_a_theme_change_keeps_the_new_material()
    {
        using var scene = ThemeScene(0, "8");
        // Makes the refresh due in each frame. The theme change is then switched off before the
        // second step, so the fish swapped there comes from the refresh alone and must take
        // material 8 from the settings.
        scene.Manager.reloadTimeCount = 0;
        scene.Step();
        var fish = scene.CurrentFish;
        scene.Host!.ChangeByUser("RandomFish_key", false);
        scene.Step();
        Assert.NotSame(fish, scene.CurrentFish);
        Assert.Same(scene.Materials[8], scene.Manager.fish!.SharedMaterial);
        Assert.All(new Renderer[] { scene.Manager.okoL!, scene.Manager.okoR! }, r => Assert.Same(scene.Materials[8], r.SharedMaterial));
    }
}
