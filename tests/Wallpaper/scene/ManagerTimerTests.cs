/*
 * Checks how Manager's timed fish refresh and timed theme change behave against a clock that the
 * tests move by hand. A test builds its scene with NewScene, moves scene.Clock with Advance, and
 * then calls scene.Step, because a due period is only noticed while a frame runs. Whether a
 * refresh happened is judged by identity: CurrentFish is a different object afterwards. The start
 * times startReloadTimer and startTimer, together with the log sink, show whether a period was
 * restarted, including after a failed or empty change.
 */
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

[Collection("Wallpaper statics")]
public partial class ManagerTimerTests
{
    /// <summary>
    /// The scene has no bridge and no startup object, so default settings and Manager.Init are
    /// supplied here by hand. The default period of 18000 seconds is five hours, far beyond the ten
    /// seconds the theme tests advance, which keeps a refresh from mixing into their results.
    /// </summary>
    private static TestScene NewScene(int reloadSeconds = 18000)
    {
        var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.SetDefaultSettings();
        scene.Manager.reloadTimeCount = reloadSeconds;
        scene.Step();
        scene.Manager.Init();
        return scene;
    }

    /// <summary>
    /// Counts Info messages that equal the text exactly; a longer message containing it does not
    /// count.
    /// </summary>
    private static int InfoCount(TestScene scene, string text) =>
        scene.LogSink.Messages(LogLevel.Info).Count(m => m == text);

    [Fact]
    public void The_refresh_fires_once_when_its_period_has_passed_and_restarts()
    {
        using var scene = NewScene(reloadSeconds: 60);
        var fish = scene.CurrentFish;
        // The two advances, 59.5 and 0.5 seconds, add up to exactly the period of 60, so reaching
        // the period is enough and passing it is not required.
        scene.Clock.Advance(TimeSpan.FromSeconds(59.5));
        scene.Step();
        Assert.Same(fish, scene.CurrentFish);

        scene.Clock.Advance(TimeSpan.FromSeconds(0.5));
        scene.Step();
        var refreshed = scene.CurrentFish;
        Assert.NotSame(fish, refreshed);
        // The new period is measured from the moment of the refresh, not from the old start plus
        // 60 seconds.
        Assert.Equal(scene.Clock.Now, scene.Manager.startReloadTimer);

        // No time is added for these five frames, so a second refresh here would mean the timer
        // had not been restarted.
        scene.Step(5);
        Assert.Same(refreshed, scene.CurrentFish);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_timed_refresh_keeps_place_heading_material_and_custom_colours()
    {
        using var scene = NewScene(reloadSeconds: 60);
        // The look is put both into the settings and onto the current fish. The refresh builds a
        // new fish from the template, so only what it carries over or applies again can survive to
        // the asserts.
        scene.Prefs.materialsFish = 9;
        scene.Prefs.customFishColors = true;
        scene.Prefs.fishColor = new Bettascape.Engine.Mathematics.Color(0.25f, 0.5f, 0.75f, 1f);
        scene.Manager.SetMaterialType(9, false);
        scene.Manager.SetFishColor(scene.Prefs.fishColor);
        var fish = scene.CurrentFish!;
        var place = fish.Transform.Position;
        var heading = fish.Transform.Rotation;

        scene.Clock.Advance(TimeSpan.FromSeconds(60));
        scene.Step();

        var fresh = scene.CurrentFish!;
        Assert.NotSame(fish, fresh);
        Assert.True(System.Numerics.Vector3.Distance(place, fresh.Transform.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(heading, fresh.Transform.Rotation)) > 0.99999f);
        Assert.StartsWith("fish 9", scene.Manager.fish!.SharedMaterial!.Name);
        Assert.Equal(scene.Prefs.fishColor, scene.Manager.okoL!.SharedMaterial!.Color);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_refresh_that_fails_is_logged_and_tried_again_only_after_the_next_period()
    {
        using var scene = NewScene(reloadSeconds: 60);
        // This template yields only a bare object, which the refresh cannot turn into a fish, so
        // the failure is logged and the previous fish stays current.
        scene.Manager.fishTemplate = new SceneTemplate("broken", w => w.CreateObject("broken"));
        scene.Clock.Advance(TimeSpan.FromSeconds(60));
        // Three frames give one error because the period restarts even when the refresh fails.
        // Without that restart, the overdue refresh would fail again in the second and third
        // frame.
        scene.Step(3);
        Assert.Single(scene.Errors, e => e.Contains("CreateAndUpdateFishData"));
        Assert.Same(scene.InitialFish, scene.CurrentFish);
        scene.Clock.Advance(TimeSpan.FromSeconds(60));
        scene.Step();
        Assert.Equal(2, scene.Errors.Count);
    }

    [Fact]
    public void A_refresh_period_of_zero_fires_in_every_late_frame()
    {
        using var scene = NewScene(reloadSeconds: 0);
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            // With a period of zero the elapsed time is already enough in any frame. Add returns
            // false for an object seen before, so four true results mean four different fish.
            scene.Step();
            Assert.True(seen.Add(scene.CurrentFish!));
        }
        // The replaced fish must leave the world; otherwise five objects named "fish" would be
        // left after four refreshes.
        Assert.Single(scene.World.Objects, o => o.Name == "fish");
    }

    [Fact]
    public void A_clock_set_forward_fires_once_and_a_clock_set_back_delays()
    {
        using var scene = NewScene(reloadSeconds: 3600);
        var fish = scene.CurrentFish;

        // Three days hold 72 periods of an hour, but the missed ones are not made up: the next
        // period starts at the clock reading after the jump, which the steps below measure from.
        scene.Clock.Advance(TimeSpan.FromDays(3));
        scene.Step(3);
        var afterJump = scene.CurrentFish;
        Assert.NotSame(fish, afterJump);

        scene.Clock.Advance(TimeSpan.FromHours(-2));
        scene.Step();
        Assert.Same(afterJump, scene.CurrentFish);
        // Two and a half hours later the clock reads half an hour past the refresh: not yet.
        scene.Clock.Advance(TimeSpan.FromHours(2.5));
        scene.Step();
        Assert.Same(afterJump, scene.CurrentFish);
        // The moves since the refresh now sum to -2 + 2.5 + 0.5 = 1 hour, which is the full
        // period.
        scene.Clock.Advance(TimeSpan.FromHours(0.5));
        scene.Step();
        Assert.NotSame(afterJump, scene.CurrentFish);
    }

    [Fact]
    public void A_daylight_saving_shift_lengthens_the_running_period()
    {
        using var scene = NewScene(reloadSeconds: 7200);
        var fish = scene.CurrentFish;
        scene.Clock.Advance(TimeSpan.FromHours(1.5));
        // Clocks go back an hour: the local wall clock reads an hour earlier.
        scene.Clock.Advance(TimeSpan.FromHours(-1));
        // The clock now reads 1.5 hours after the start although 2.5 hours have really passed, so
        // the two-hour period is not over. The last half hour completes it, after three real
        // hours.
        scene.Clock.Advance(TimeSpan.FromHours(1));
        scene.Step();
        Assert.Same(fish, scene.CurrentFish);
        scene.Clock.Advance(TimeSpan.FromHours(0.5));
        scene.Step();
        Assert.NotSame(fish, scene.CurrentFish);
    }

    [Fact]
    public void With_the_theme_change_off_no_change_ever_happens_but_the_refresh_still_runs()
    {
        using var scene = NewScene(reloadSeconds: 100);
        // The theme change stays off because randomFish is not switched on. A zero period alone
        // would not keep startTimer null, as the last test starts the timer with the same zero.
        scene.Prefs.randomTimer = 0;
        scene.LogSink.Clear();
        var fish = scene.CurrentFish;
        scene.Clock.Advance(TimeSpan.FromSeconds(100));
        scene.Step(3);
        Assert.Null(scene.Manager.startTimer);
        Assert.Same(scene.Materials[0], scene.Manager.fish!.SharedMaterial);
        Assert.NotSame(fish, scene.CurrentFish);
        // Only the refresh's re-apply of the stored material.
        Assert.Equal(1, InfoCount(scene, "SET MATERIAL NR:0"));
    }

    [Fact]
    public void An_empty_theme_list_changes_nothing_and_restarts_the_period()
    {
        using var scene = NewScene();
        scene.Prefs.randomFish = true;
        scene.Prefs.randomTimer = 10;
        scene.Prefs.randomFishList = [];
        // SetRandom starts the theme period. The log is cleared after it so that only what the due
        // change writes can be seen.
        scene.Manager.SetRandom();
        scene.LogSink.Clear();
        scene.Clock.Advance(TimeSpan.FromSeconds(10));
        scene.Step();
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        Assert.Empty(scene.LogSink.Entries);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [MemberData(nameof(TestScene.PastTheLastMaterial), MemberType = typeof(TestScene))]
    [InlineData("-1")]
    [InlineData("4.5")]
    public void A_bad_theme_entry_abandons_the_change_and_the_period_restarts(string entry)
    {
        // Both periods are ten seconds, so the theme change and the refresh fall due in the same
        // frame and the test can show that the first one failing does not stop the second.
        using var scene = NewScene(reloadSeconds: 10);
        scene.Prefs.randomFish = true;
        scene.Prefs.randomTimer = 10;
        scene.Prefs.randomFishList = [entry];
        scene.Manager.SetRandom();
        var fish = scene.CurrentFish;
        scene.LogSink.Clear();

        scene.Clock.Advance(TimeSpan.FromSeconds(10));
        scene.Step();

        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        Assert.Equal(0, scene.Prefs.materialsFish);
        Assert.Single(scene.Errors, e => e.Contains("ChangeTheme") && e.Contains($"entry"));
        // The refresh due in the same frame still ran, with the material unchanged.
        Assert.NotSame(fish, scene.CurrentFish);
        Assert.Same(scene.Materials[0], scene.Manager.fish!.SharedMaterial);

        // One more frame adds no error, since the abandoned change has to wait for another ten
        // seconds.
        scene.Step();
        Assert.Single(scene.Errors);
    }

    [Fact]
    public void A_theme_change_switched_on_by_the_scene_itself_starts_its_period_at_the_first_late_frame()
    {
        using var scene = NewScene();
        scene.Prefs.randomTimer = 0;
        // The entry "x" cannot be used as a material and the period is zero, so a change attempted
        // in this frame would log an error. The empty error list shows that the first late frame
        // only sets the start time.
        scene.Prefs.randomFishList = ["x"];
        scene.Prefs.randomFish = true;
        Assert.Null(scene.Manager.startTimer);
        scene.Step();
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        Assert.Empty(scene.Errors);
    }
}
