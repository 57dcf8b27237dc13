/*
 * Checks what happens when the host reports that a stored preference has changed. The report
 * arrives on another thread, AndroidPreferences reads the new value from the host and sets its
 * field immediately, and work on the scene is usually queued in VESK and run by the next
 * scene.Step. The table Cases describes the ordinary changes and one theory runs its rows; the
 * remaining tests cover unknown keys, malformed text, bad indexes, failing actions, other host
 * events and concurrent access to a colour. They start from LoadedScene, so the settings hold
 * their defaults and no error is logged beforehand.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Packages.Splines;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

/// <summary>
/// The queue count in VESK and RotateSinCos.multiply are static, so tests that touch them must not
/// overlap. Classes with this same collection name are run by xUnit one after another.
/// </summary>
[Collection("Wallpaper statics")]
public class AndroidPreferencesChangeTests
{
    /// <summary>
    /// One row of the change handler: the key, the value the settings screen stores, the field it
    /// must land in, what of the scene to look at, and what that shows after the next frame.
    /// </summary>
    public sealed record ChangeCase(
        string Key,
        Action<RecordingHost> Store,
        Func<AndroidPreferences, object?> Field,
        object? ExpectedField,
        Func<TestScene, object?> Observe,
        Func<TestScene, object?> ExpectedAfter,
        int Enqueued = 1,
        bool AtOnce = false,
        Action<TestScene>? Setup = null);

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    /// <summary>
    /// The casts keep only the low eight bits, so arguments must lie between 0 and 255. Alpha is
    /// fixed at 255, matching the opaque colours that the settings produce from stored integers.
    /// </summary>
    private static Color Bytes(int r, int g, int b) => new ByteColor((byte)r, (byte)g, (byte)b, 255);

    /// <summary>
    /// Joins the colour of three renderers into one string, so a change that reaches only one or
    /// two of them makes the comparison fail and the message shows which one differs.
    /// </summary>
    private static object FishLook(TestScene s, string property) =>
        string.Join(" | ", new Renderer[] { s.Manager.fish!, s.Manager.okoL!, s.Manager.okoR! }.Select(r => r.SharedMaterial!.GetColor(property)));

    /// <summary>
    /// Builds the text that FishLook gives when its three renderers have the same colour c; the
    /// separator and the count must stay in step with FishLook.
    /// </summary>
    private static object Same(TestScene s, string property, Color c) => string.Join(" | ", Enumerable.Repeat(c, 3));

    /// <summary>
    /// The camera size is observed beside the position because position alone cannot tell the two
    /// motion camera rows apart: both end at (0, 0, -3), but the size is 3 with the setting off and
    /// 1.43 with it on.
    /// </summary>
    private static object Rig(TestScene s) => (s.Cam.Transform.LocalPosition, s.Camera.OrthographicSize);

    /// <summary>
    /// A constant for rows without a visible effect: the before and after comparisons then hold
    /// trivially, and the row checks only the field and the queue count.
    /// </summary>
    private static object Unobserved(TestScene s) => "-";

    /// <summary>
    /// Puts the rig at a place that no fish distance gives, so the expected (0, 0, -3) for distance
    /// 1 can only come from the distance being applied again.
    /// </summary>
    private static void MoveRigAside(TestScene s)
    {
        s.Prefs.fishDistance = 1;
        s.Cam.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
    }

    /// <summary>
    /// Text, Flag and Int write straight into the host's store and report nothing, so the theory
    /// decides when the change is announced. Text also accepts null, for a stored null.
    /// </summary>
    private static Action<RecordingHost> Text(string key, string? v) => h => h.Strings[key] = v;
    private static Action<RecordingHost> Flag(string key, bool v) => h => h.Bools[key] = v;
    private static Action<RecordingHost> Int(string key, int v) => h => h.Ints[key] = v;

    /// <summary>
    /// Rows fall into three kinds. Most queue one action. Some queue nothing because only the field
    /// changes, such as the fish colours while custom colours are off. The frame rate and the theme
    /// timer queue nothing but take effect at once, marked AtOnce. Stored colours are integers
    /// whose top byte is ignored: -65536 is 0xFFFF0000 and 0x00FF0000 has a zero top byte, yet both
    /// give opaque red. The details colour is multiplied by 4 to become the emission, and choosing
    /// a material stores its emission times 0.25 to undo that.
    /// </summary>
    public static readonly Dictionary<string, ChangeCase> Cases = new()
    {
        ["2 motion camera off: distance only"] = new("CameraGyroMove_key", Flag("CameraGyroMove_key", false),
            p => p.cameraGyroMove, false, Rig, s => (new Vector3(0f, 0f, -3f), 3f), Setup: MoveRigAside),
        ["2 motion camera on: re-frame, then distance"] = new("CameraGyroMove_key", Flag("CameraGyroMove_key", true),
            p => p.cameraGyroMove, true, Rig, s => (new Vector3(0f, 0f, -3f), 1.43f), Setup: MoveRigAside),
        ["3 gyro auto"] = new("CameraGyroMoveAuto_key", Flag("CameraGyroMoveAuto_key", true),
            p => p.cameraGyroMoveAuto, true, Unobserved, Unobserved, Enqueued: 0),
        ["4 camera move"] = new("CameraMove_key", Flag("CameraMove_key", true),
            p => p.cameraMove, true, Unobserved, Unobserved, Enqueued: 0),
        ["5 frame rate"] = new("FPS_key", Text("FPS_key", "30"),
            p => p.FPS, 30, s => (s.World.Display.TargetFrameRate, s.World.Display.VSyncCount), s => (30, 0),
            Enqueued: 0, AtOnce: true, Setup: s => s.World.Display.VSyncCount = 1),
        ["6 custom colours on"] = new("CustomFishColors_key", Flag("CustomFishColors_key", true),
            p => p.customFishColors, true,
            s => (FishLook(s, Material.ColorProperty), FishLook(s, Material.SpecColorProperty), FishLook(s, Material.EmissionColorProperty)),
            s => (Same(s, "", Bytes(0, 181, 255)), Same(s, "", Bytes(0, 23, 53)), Same(s, "", Bytes(191, 56, 0) * 4f))),
        ["6 custom colours off"] = new("CustomFishColors_key", Flag("CustomFishColors_key", false),
            p => p.customFishColors, false, s => FishLook(s, Material.ColorProperty), s => Same(s, "", TestScene.MaterialColors(0).Color)),
        ["7 touch circle"] = new("TouchFishCircle_key", Flag("TouchFishCircle_key", false),
            // The marker object itself is hidden by AutoMove from its start until a finger touches.
            p => p.touchFishCircle, false, s => (s.TouchCircleRenderer.Enabled, s.TouchCircle.Active), s => (false, false)),
        ["8 bubbles"] = new("Bubbles_key", Flag("Bubbles_key", false),
            p => p.bubbles, false, s => s.Bubbles.Active, s => false),
        ["9 fish particles off"] = new("FishParticle_key", Flag("FishParticle_key", false),
            p => p.fishParticle, false, s => (s.FishParticle.Active, s.FishParticles.ColorOverLifetime.Color.Gradient!.ColorKeys.Length), s => (false, 7)),
        ["9 fish particles on: gradient again"] = new("FishParticle_key", Flag("FishParticle_key", true),
            p => p.fishParticle, true, s => (s.FishParticle.Active, s.FishParticles.ColorOverLifetime.Color.Gradient!.ColorKeys.Length), s => (true, 8),
            Setup: s => { s.Manager.SetFishParticle(false); s.Prefs.colorGradient = 13; }),
        ["10 target"] = new("FishTarget_key", Flag("FishTarget_key", false),
            p => p.fishTarget, false, s => (s.TargetRenderer.Enabled, s.Target.Active), s => (false, true)),
        ["11 gradient preset"] = new("ColorGradient_key", Text("ColorGradient_key", "7"),
            p => p.colorGradient, 7, s => string.Join(";", s.FishParticles.ColorOverLifetime.Color.Gradient!.ColorKeys),
            s => string.Join(";", GradientPresets.CreateColorKeys(7))),
        ["12 theme period"] = new("RandomTimer_key", Text("RandomTimer_key", "600"),
            p => p.randomTimer, 600, s => s.Manager.startTimer, s => s.Clock.Now, Enqueued: 0, AtOnce: true,
            Setup: s => { s.Prefs.randomFish = true; s.Clock.Advance(TimeSpan.FromHours(1)); }),
        ["13 theme change on"] = new("RandomFish_key", Flag("RandomFish_key", true),
            p => p.randomFish, true, s => s.Manager.startTimer, s => s.Clock.Now, Enqueued: 0, AtOnce: true,
            Setup: s => s.Clock.Advance(TimeSpan.FromHours(1))),
        ["14 theme list"] = new("RandomFishList_key", Text("RandomFishList_key", "4,, 5"),
            p => string.Join("|", p.randomFishList!), "4|| 5", Unobserved, Unobserved, Enqueued: 0),
        ["15 gyro power"] = new("GyroPower_key", Text("GyroPower_key", "4"),
            p => p.gyroPower, 4, s => s.Gyro!.speedGyro, s => 10f),
        ["16 camera power"] = new("CameraPower_key", Text("CameraPower_key", "0"),
            p => p.cameraPower, 0, s => RotateSinCos.multiply, s => 3f),
        ["17 background"] = new("BackgroundColor_key", Int("BackgroundColor_key", 0x00FF0000),
            p => p.backgoundColor, Red, s => s.Camera.BackgroundColor, s => Red),
        ["18 light"] = new("LightColor_key", Int("LightColor_key", 0x0000FF),
            p => p.lightColor, Blue, s => s.Light.Color, s => Blue),
        ["19 fish colour, custom on"] = new("FishColor_key", Int("FishColor_key", -65536),
            p => p.fishColor, Red, s => FishLook(s, Material.ColorProperty), s => Same(s, "", Red),
            Setup: s => s.Prefs.customFishColors = true),
        ["19 fish colour, custom off"] = new("FishColor_key", Int("FishColor_key", -65536),
            p => p.fishColor, Red, s => FishLook(s, Material.ColorProperty), s => Same(s, "", TestScene.MaterialColors(0).Color), Enqueued: 0),
        ["20 specular, custom on"] = new("FishSpecularColor_key", Int("FishSpecularColor_key", 0xFF),
            p => p.fishSpecularColor, Blue, s => FishLook(s, Material.SpecColorProperty), s => Same(s, "", Blue),
            Setup: s => s.Prefs.customFishColors = true),
        ["20 specular, custom off"] = new("FishSpecularColor_key", Int("FishSpecularColor_key", 0xFF),
            p => p.fishSpecularColor, Blue, s => FishLook(s, Material.SpecColorProperty), s => Same(s, "", TestScene.MaterialColors(0).Specular), Enqueued: 0),
        ["21 details, custom on"] = new("FishDetailsColor_key", Int("FishDetailsColor_key", 0x402000),
            p => p.fishDetailsColor, Bytes(64, 32, 0), s => FishLook(s, Material.EmissionColorProperty), s => Same(s, "", Bytes(64, 32, 0) * 4f),
            Setup: s => s.Prefs.customFishColors = true),
        ["21 details, custom off"] = new("FishDetailsColor_key", Int("FishDetailsColor_key", 0x402000),
            p => p.fishDetailsColor, Bytes(64, 32, 0), s => FishLook(s, Material.EmissionColorProperty), s => Same(s, "", TestScene.MaterialColors(0).Emission), Enqueued: 0),
        ["22 target colour"] = new("FishTargetColor_key", Int("FishTargetColor_key", 0x123456),
            p => p.fishTargetColor, Bytes(0x12, 0x34, 0x56), s => s.TargetRenderer.SharedMaterial!.Color, s => Bytes(0x12, 0x34, 0x56)),
        ["23 touch circle colour"] = new("TouchFishCircleColor_key", Int("TouchFishCircleColor_key", 0x654321),
            p => p.touchFishCircleColor, Bytes(0x65, 0x43, 0x21), s => s.TouchCircleRenderer.SharedMaterial!.Color, s => Bytes(0x65, 0x43, 0x21)),
        ["24 material, saved"] = new("MaterialsFish_key", Text("MaterialsFish_key", "6"),
            p => p.materialsFish, 6,
            s => (s.Manager.fish!.SharedMaterial!.Name, s.Host!.Ints.GetValueOrDefault("FishColor_key"),
                s.Host.Ints.GetValueOrDefault("FishSpecularColor_key"), s.Host.Ints.GetValueOrDefault("FishDetailsColor_key")),
            s => ("fish 6", Manager.ColorToInt(TestScene.MaterialColors(6).Color), Manager.ColorToInt(TestScene.MaterialColors(6).Specular),
                Manager.ColorToInt(TestScene.MaterialColors(6).Emission * 0.25f))),
        ["25 target path"] = new("TargetPaths_key", Text("TargetPaths_key", "2"),
            p => p.targetPaths, 2,
            s => (string.Concat(s.Paths.Select(p => p.Active ? "1" : "0")), s.TargetWalker.Spline),
            s => ("001", s.Paths[2].GetComponent<BezierSpline>())),
        ["26 fish distance"] = new("FishDistance_key", Text("FishDistance_key", "3"),
            p => p.fishDistance, 3, s => s.Cam.Transform.LocalPosition, s => new Vector3(0f, 0f, -8f),
            Setup: s => s.Cam.Transform.LocalPosition = new Vector3(1f, 0f, 0f)),
    };

    /// <summary>
    /// Only the row's name passes through the theory, so test results stay readable; the delegates
    /// are looked up in Cases by that name.
    /// </summary>
    public static TheoryData<string> Rows => new(Cases.Keys);

    /// <summary>
    /// The first step runs the load, which fills the settings and applies them. Checking for errors
    /// here lets later asserts count errors from zero.
    /// </summary>
    private static TestScene LoadedScene()
    {
        var scene = TestScene.Create(new TestSceneOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        scene.Step();
        Assert.Empty(scene.Errors);
        return scene;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_reported_change_sets_the_field_at_once_and_the_scene_at_the_next_frame(string row)
    {
        var c = Cases[row];
        using var scene = LoadedScene();
        // Setup must come before the first observation, since some rows move the rig or the clock
        // so that old and new values differ. Advancing the clock by an hour, for example,
        // separates a restarted startTimer from the one set earlier.
        c.Setup?.Invoke(scene);
        var before = c.Observe(scene);
        scene.Host!.ClearCalls();

        c.Store(scene.Host);
        // The field is checked right after this call without a frame in between, so the handler
        // must have finished on the other thread by the time it returns.
        scene.Host.SendFromOtherThread("onPlayerPrefsChanged", c.Key);

        Assert.Equal(c.ExpectedField, c.Field(scene.Prefs));
        Assert.Equal(c.Enqueued, VESK.QueuedActionCount);
        // For a queued change the scene must still look as it did before, which proves that the
        // reporting thread did not touch it. Rows marked AtOnce must already show the result.
        Assert.Equal(c.AtOnce ? c.ExpectedAfter(scene) : before, c.Observe(scene));

        scene.Step();

        // The expectation is evaluated only now, so rows that compare with live values such as the
        // clock use the state after the frame.
        Assert.Equal(c.ExpectedAfter(scene), c.Observe(scene));
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData("CameraMove_key")]
    [InlineData("CameraGyroMoveAuto_key")]
    public void A_change_reported_for_an_unstored_camera_flag_reads_as_true(string key)
    {
        using var scene = LoadedScene();
        // Nothing is stored under the key, so the handler's own fallback decides. It is true here,
        // whereas the load passes false as the default for the same two flags.
        scene.Host!.SendFromOtherThread("onPlayerPrefsChanged", key);
        Assert.True(key == "CameraMove_key" ? scene.Prefs.cameraMove : scene.Prefs.cameraGyroMoveAuto);
    }

    [Fact]
    public void Switching_custom_colours_on_after_a_colour_change_applies_all_three_stored_colours_in_one_action()
    {
        using var scene = LoadedScene();
        scene.Host!.ChangeByUser("FishColor_key", -65536);
        scene.Host.ChangeByUser("FishDetailsColor_key", 0x0000FF);
        // While custom colours are off, the two colours are only kept in their fields, and the
        // fish still wears the colours of material 0 after the frame.
        Assert.Equal(0, VESK.QueuedActionCount);
        scene.Step();
        Assert.Equal(TestScene.MaterialColors(0).Color, scene.Manager.fish!.SharedMaterial!.Color);

        scene.Host.ChangeByUser("CustomFishColors_key", true);
        Assert.Equal(1, VESK.QueuedActionCount);
        scene.Step();
        Assert.Equal(Red, scene.Manager.okoL!.SharedMaterial!.Color);
        // The specular colour was never changed, so its stored default of (0, 23, 53) is applied
        // together with the two new ones.
        Assert.Equal(Bytes(0, 23, 53), scene.Manager.okoL.SharedMaterial.GetColor(Material.SpecColorProperty));
        Assert.Equal(Blue * 4f, scene.Manager.okoR!.SharedMaterial!.GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void Switching_particles_off_keeps_the_gradient_and_on_again_applies_a_new_one()
    {
        using var scene = LoadedScene();
        var gradient = scene.FishParticles.ColorOverLifetime.Color;
        scene.Host!.ChangeByUser("FishParticle_key", false);
        scene.Step();
        // Compared by reference: switching off hides the particles but must not build a new
        // gradient.
        Assert.Same(gradient, scene.FishParticles.ColorOverLifetime.Color);

        scene.Host.ChangeByUser("FishParticle_key", true);
        scene.Step();
        Assert.NotSame(gradient, scene.FishParticles.ColorOverLifetime.Color);
        // The preset number has not changed, so the keys are equal and only the new object shows
        // that the gradient was applied again.
        Assert.Equal(gradient.Gradient!.ColorKeys, scene.FishParticles.ColorOverLifetime.Color.Gradient!.ColorKeys);
    }

    [Fact]
    public void Two_changes_run_in_order_of_arrival_and_each_action_reads_the_latest_value()
    {
        using var scene = LoadedScene();
        // The load logs a material message of its own, which would otherwise be counted with the
        // two expected below.
        scene.LogSink.Clear();
        scene.Host!.ChangeByUser("MaterialsFish_key", "3");
        scene.Host.ChangeByUser("FishDistance_key", "2");
        scene.Host.ChangeByUser("MaterialsFish_key", "4");
        // Changes are not merged: two reports for the same key stay two actions.
        Assert.Equal(3, VESK.QueuedActionCount);
        scene.Step();
        // The field already holds 4 when the queue runs, so the action queued for 3 also applies
        // material 4 and the message appears twice. The values 3 and 4 are never applied in turn.
        Assert.Equal(["SET MATERIAL NR:4", "SET MATERIAL NR:4"], scene.LogSink.Messages(Bettascape.Engine.Logging.LogLevel.Info));
        Assert.Same(scene.Materials[4], scene.Manager.fish!.SharedMaterial);
        Assert.Equal(new Vector3(0f, 0f, -5f), scene.Cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("NoSuchKey_key")]
    [InlineData("fps_key")]
    [InlineData("")]
    public void A_key_that_matches_no_row_changes_nothing(string key)
    {
        using var scene = LoadedScene();
        // A value is stored under the key so that a read would find something. The empty call list
        // then shows that the host is not even asked. Keys match by exact case, so "fps_key" is
        // not "FPS_key".
        scene.Host!.Strings[key] = "5";
        scene.Host.ClearCalls();
        scene.Host.SendFromOtherThread("onPlayerPrefsChanged", key);
        Assert.Empty(scene.Host.Calls);
        Assert.Equal(0, VESK.QueuedActionCount);
        SceneAssert.SettingsAreDefaults(scene.Prefs);
    }

    [Fact]
    public void An_absent_key_changes_nothing()
    {
        using var scene = LoadedScene();
        scene.Host!.ClearCalls();
        // The brackets pass an argument list holding one null. A bare null could be taken as the
        // list itself being absent.
        scene.Host.SendFromOtherThread("onPlayerPrefsChanged", [null]);
        Assert.Empty(scene.Host.Calls);
        Assert.Equal(0, VESK.QueuedActionCount);
    }

    /// <summary>
    /// The texts fail as whole numbers in different ways: words, an empty text, null, a hexadecimal
    /// prefix, a decimal point, and 99999999999, which is above the int maximum of 2147483647.
    /// Unlike the load, which falls back to the default, a change leaves the current value in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("FPS_key", "fast")]
    [InlineData("RandomTimer_key", "1 day")]
    [InlineData("GyroPower_key", "")]
    [InlineData("CameraPower_key", null)]
    [InlineData("ColorGradient_key", "0x3")]
    [InlineData("MaterialsFish_key", "two")]
    [InlineData("TargetPaths_key", "99999999999")]
    [InlineData("FishDistance_key", "1.0")]
    public void A_malformed_text_is_logged_and_the_setting_keeps_its_value(string key, string? text)
    {
        using var scene = LoadedScene();
        scene.Host!.ChangeByUser(key, text);
        Assert.Single(scene.Errors, e => e.Contains(key) && e.Contains("keeps its value"));
        // The text is rejected before anything is queued, so no action runs with an old value.
        Assert.Equal(0, VESK.QueuedActionCount);
        SceneAssert.SettingsAreDefaults(scene.Prefs);

        // Everything else goes on: the next change applies.
        scene.Host.ChangeByUser("FishDistance_key", "2");
        scene.Step();
        Assert.Equal(new Vector3(0f, 0f, -5f), scene.Cam.Transform.LocalPosition);
        Assert.Single(scene.Errors);
    }

    /// <summary>
    /// Both texts are proper whole numbers and pass the conversion; they fail only when used as an
    /// index. Material indexes start at zero, so the count itself is one past the last.
    /// </summary>
    public static TheoryData<string, string> BadIndexes => new()
    {
        { "MaterialsFish_key", TestScene.MaterialCount.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { "TargetPaths_key", "-1" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_bad_index_fails_in_its_action_the_engine_logs_it_and_the_next_frame_runs(string key, string text)
    {
        using var scene = LoadedScene();
        scene.Host!.ChangeByUser(key, text);
        scene.Host.ChangeByUser("Bubbles_key", false);
        // The failure surfaces here and not at the report, because the index is first used inside
        // the queued action.
        scene.Step();
        Assert.Single(scene.Errors, e => e.Contains("IndexOutOfRange"));
        // The other action of the same frame still ran.
        Assert.False(scene.Bubbles.Active);

        scene.Host.ChangeByUser("Bubbles_key", true);
        scene.Step();
        Assert.True(scene.Bubbles.Active);
        // The count is still one after a second frame, so a failed action is dropped from the
        // queue and not tried again.
        Assert.Single(scene.Errors);
    }

    [Fact]
    public void A_missing_scene_reference_fails_in_its_action_and_the_next_frame_runs()
    {
        using var scene = LoadedScene();
        // Only the scene reference is removed. The setting can still be stored, and the action
        // fails when it reaches for the light, with the missing member named in the log.
        scene.Manager.lightColor = null;
        scene.Host!.ChangeByUser("LightColor_key", 0x00FF00);
        scene.Step();
        Assert.Single(scene.Errors, e => e.Contains("lightColor"));
        scene.Host.ChangeByUser("BackgroundColor_key", 0x00FF00);
        scene.Step();
        Assert.Equal(new Color(0f, 1f, 0f, 1f), scene.Camera.BackgroundColor);
        Assert.Single(scene.Errors);
    }

    [Fact]
    public void A_size_report_re_applies_the_fish_distance_at_the_next_frame()
    {
        using var scene = LoadedScene();
        // The field is set directly, without a report, so the rig stays at zero until the size
        // report queues the distance. Distance 3 then puts it at -8.
        scene.Prefs.fishDistance = 3;
        scene.Host!.SendFromOtherThread("onSizeChanged", 800, 600);
        Assert.Equal(Vector3.Zero, scene.Cam.Transform.LocalPosition);
        scene.Step();
        Assert.Equal(new Vector3(0f, 0f, -8f), scene.Cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("invisible", false)]
    [InlineData("activity", true)]
    [InlineData("preview", true)]
    [InlineData("wallpaper", true)]
    [InlineData("preferences", true)]
    public void Visibility_follows_the_host_state(string state, bool visible)
    {
        using var scene = LoadedScene();
        // isVisible is true from construction, so it is turned off first; otherwise the states
        // that expect true would pass without doing anything.
        scene.Host!.SendFromOtherThread("onStateChanged", "invisible");
        scene.Host.SendFromOtherThread("onStateChanged", state);
        Assert.Equal(visible, scene.Prefs.isVisible);
        // The flag is set directly by the event and does not wait for a frame.
        Assert.Equal(0, VESK.QueuedActionCount);
    }

    [Fact]
    public void Taps_scrolling_the_hosts_own_reset_and_the_settings_screen_have_no_effect()
    {
        using var scene = LoadedScene();
        scene.Host!.ClearCalls();
        var host = scene.Host;
        host.SendFromOtherThread("onLongPress", 1f, 2f);
        host.SendFromOtherThread("onDoubleTap", 1f, 2f);
        host.SendFromOtherThread("onSingleTapConfirmed", 1f, 2f);
        host.SendFromOtherThread("onSingleTapUp", 1f, 2f);
        host.SendFromOtherThread("onPlayerPrefsReset");
        host.SendFromOtherThread("onPreferencesOpened");
        host.SendFromOtherThread("onPreferencesClosed");
        // Scrolling is called on the settings object itself, while the events above travel through
        // the host.
        scene.Prefs.onScrollChanged(0.5f);
        Assert.Empty(host.Calls);
        Assert.Equal(0, VESK.QueuedActionCount);
        SceneAssert.SettingsAreDefaults(scene.Prefs);
    }

    [Fact]
    public void Colours_replaced_from_another_thread_are_never_seen_half_written()
    {
        using var scene = LoadedScene();
        // The two colours differ in each of their four components, so any mixture of a
        // half-finished write equals neither of them.
        var a = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var b = new Color(0.9f, 0.8f, 0.7f, 0.6f);
        scene.Prefs.fishColor = a;
        using var stop = new CancellationTokenSource();
        var writer = new Thread(() =>
        {
            // Even rounds write b and odd rounds write a. The fixed number of rounds ends the
            // thread, and with it the reading loop below.
            for (int i = 0; i < 200_000 && !stop.IsCancellationRequested; i++) scene.Prefs.fishColor = (i & 1) == 0 ? b : a;
        });
        writer.Start();
        while (writer.IsAlive)
        {
            var seen = scene.Prefs.fishColor;
            Assert.True(seen == a || seen == b, $"torn colour {seen}");
        }
        writer.Join();
    }
}
