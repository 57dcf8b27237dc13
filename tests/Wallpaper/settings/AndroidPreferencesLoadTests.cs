/*
 * Checks the first load of the settings, from construction to the point where the host may send
 * events. The first scene.Step makes the startup object read the preferences through the bridge,
 * apply them to the scene, register the settings as listener and finally report setReady. The
 * recording host supplies stored values and keeps the calls in order, so tests can compare both
 * the resulting fields and the exact sequence. A malformed text or a bad index is logged, and the
 * load must still end with the host connected to the settings.
 */
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

[Collection("Wallpaper statics")]
public class AndroidPreferencesLoadTests
{
    // Every read of the load, in order: host method, key, default passed.
    private static readonly (string Method, string Key, object Default)[] LoadReads =
    [
        ("getPrefString", "FPS_key", "60"),
        ("getPrefString", "RandomTimer_key", "86400"),
        ("getPrefBoolean", "RandomFish_key", false),
        ("getPrefBoolean", "CameraGyroMove_key", true),
        ("getPrefBoolean", "CameraMove_key", false),
        ("getPrefBoolean", "CameraGyroMoveAuto_key", false),
        ("getPrefBoolean", "CustomFishColors_key", false),
        ("getPrefBoolean", "TouchFishCircle_key", true),
        ("getPrefBoolean", "Bubbles_key", true),
        ("getPrefBoolean", "FishParticle_key", true),
        ("getPrefBoolean", "FishTarget_key", true),
        ("getPrefString", "GyroPower_key", "2"),
        ("getPrefString", "CameraPower_key", "2"),
        ("getPrefInt", "BackgroundColor_key", -16777216),
        ("getPrefInt", "LightColor_key", -1),
        ("getPrefInt", "FishColor_key", -16730625),
        ("getPrefInt", "FishSpecularColor_key", -16771275),
        ("getPrefInt", "FishDetailsColor_key", -4245504),
        ("getPrefInt", "FishTargetColor_key", -4653059),
        ("getPrefInt", "TouchFishCircleColor_key", -4653059),
        ("getPrefString", "ColorGradient_key", "0"),
        ("getPrefString", "MaterialsFish_key", "0"),
        ("getPrefString", "FishDistance_key", "0"),
        ("getPrefString", "TargetPaths_key", "0"),
        ("getPrefString", "RandomFishList_key", "0,1,2,3,4,5,6,7,8,9,10"),
    ];

    [Fact]
    public void Before_any_load_the_component_holds_its_construction_state()
    {
        // No scene and no host are involved, so these are plain field values. They are not the
        // load's defaults: touchFishCircle is false here but loads as true, and FPS is 0 before it
        // becomes 60.
        var p = new AndroidPreferences();
        Assert.True(p.isVisible);
        Assert.True(p.cameraGyroMove);
        Assert.False(p.touchFishCircle);
        Assert.Equal(0, p.FPS);
        Assert.Equal(default, p.fishColor);
        Assert.Null(p.randomFishList);
        Assert.Equal("FPS_key", p.FPS_key);
        Assert.Equal("BackgroundColor_key", p.backgroundColor_key);
        Assert.Equal("RandomFishList_key", p.randomFishList_key);
    }

    [Fact]
    public void An_empty_store_loads_every_default_and_the_scene_shows_them()
    {
        using var scene = TestScene.Create();
        scene.Step();

        SceneAssert.SettingsAreDefaults(scene.Prefs);
        SceneAssert.ShowsDefaults(scene);
        // The frame rate comes from the default text "60", and vertical sync is off so that this
        // target can take effect.
        Assert.Equal(60, scene.World.Display.TargetFrameRate);
        Assert.Equal(0, scene.World.Display.VSyncCount);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_load_reads_every_setting_once_in_order_with_its_default_then_registers()
    {
        using var scene = TestScene.Create();
        scene.Step();
        var host = scene.Host!;
        // Drops the leading callback registration, which belongs to connecting the bridge and not
        // to the load.
        var calls = host.Calls.SkipWhile(c => c.Method == "setVeskCallback").ToArray();

        Assert.Equal("setResetButtonEnabled", calls[0].Method);
        Assert.Equal([false], calls[0].Args);
        // The frame rate is read before the settings screen is selected, so it sits between the
        // reset button call and the preference name; the other reads follow the layout name.
        Assert.Equal(("getPrefString", "FPS_key", "60"), (calls[1].Method, calls[1].Args[0], calls[1].Args[1]));
        Assert.Equal("setPreferenceName", calls[2].Method);
        Assert.Equal(["vesk_preferences_pro", null], calls[2].Args);
        Assert.Equal("setPreferenceLayoutName", calls[3].Method);
        Assert.Equal(["vesk_preference_activity_layout_pro"], calls[3].Args);

        var reads = calls.Where(c => c.Method.StartsWith("getPref", StringComparison.Ordinal))
            .Select(c => (c.Method, (string)c.Args[0]!, c.Args[1]!)).ToArray();
        // Order, method, key and default must all match. Numeric settings stored as text take text
        // defaults, while colours take integers: -16730625 is 0xFF00B5FF, which gives (0, 181,
        // 255).
        Assert.Equal(LoadReads, reads);
        // The host is told it may proceed only after the last read, so it meets settings that are
        // already filled.
        Assert.Equal("setReady", calls[^1].Method);
        // Loading must not write, or defaults would end up in the store as if the user had chosen
        // them.
        Assert.DoesNotContain(calls, c => c.Method is "setPrefInt" or "setPrefString" or "setPrefBoolean" or "setPrefFloat");
        Assert.Same(scene.Prefs, scene.Startup!.LWlistener);
    }

    [Fact]
    public void Without_a_host_the_load_yields_the_defaults_and_the_scene_starts_from_them()
    {
        // With no host to ask, the same defaults must come from the settings' own side, and the
        // only trace is a warning.
        using var scene = TestScene.Create(new TestSceneOptions { WithHost = false });
        scene.Step();
        SceneAssert.SettingsAreDefaults(scene.Prefs);
        SceneAssert.ShowsDefaults(scene);
        Assert.Contains("Not running on Android: VESK will be disabled !", scene.LogSink.Messages(LogLevel.Warning));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Stored_values_are_loaded_and_converted()
    {
        using var scene = TestScene.Create();
        var host = scene.Host!;
        // Surrounding spaces and a leading plus or minus sign are accepted in whole numbers.
        host.Strings["FPS_key"] = " 30 ";
        host.Strings["FishDistance_key"] = "-3";
        host.Strings["GyroPower_key"] = "+4";
        host.Strings["RandomFishList_key"] = "4";
        host.Bools["Bubbles_key"] = false;
        host.Ints["BackgroundColor_key"] = 0x00FF0000;
        // The top byte 0x7F is ignored, so the light is fully opaque green.
        host.Ints["LightColor_key"] = 0x7F00FF00;

        scene.Step();

        var p = scene.Prefs;
        Assert.Equal(30, p.FPS);
        Assert.Equal(30, scene.World.Display.TargetFrameRate);
        Assert.Equal(-3, p.fishDistance);
        Assert.Equal(4, p.gyroPower);
        Assert.Equal(["4"], p.randomFishList!);
        Assert.False(p.bubbles);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), p.backgoundColor);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), p.lightColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scene.Camera.BackgroundColor);
        Assert.Equal(10f, scene.Gyro!.speedGyro);
        Assert.False(scene.Bubbles.Active);
        // A negative distance is passed on unchanged and puts the rig at 0.
        Assert.Equal(System.Numerics.Vector3.Zero, scene.Cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("FPS_key", "sixty")]
    [InlineData("GyroPower_key", "2.5")]
    [InlineData("RandomTimer_key", "")]
    [InlineData("FishDistance_key", null)]
    public void A_malformed_stored_text_is_logged_and_that_setting_takes_its_default(string key, string? text)
    {
        using var scene = TestScene.Create();
        scene.Host!.Strings[key] = text;
        // Bubbles are stored as off, against their default, to show that reading other settings
        // and applying them to the scene still work despite the one malformed text.
        scene.Host.Bools["Bubbles_key"] = false;
        scene.Step();

        Assert.Single(scene.Errors, e => e.Contains(key) && e.Contains("not a whole number"));
        AssertDefaultFieldsExceptBubbles(scene.Prefs);
        Assert.False(scene.Bubbles.Active);
        Assert.Same(scene.Prefs, scene.Startup!.LWlistener);
        Assert.Equal("setReady", scene.Host.Calls[^1].Method);
    }

    /// <summary>
    /// Checks the one field that differs, then sets it to its default so the shared comparison can
    /// cover the rest. This changes the settings object but not the scene, where the bubbles stay
    /// off.
    /// </summary>
    private static void AssertDefaultFieldsExceptBubbles(AndroidPreferences p)
    {
        Assert.False(p.bubbles);
        p.bubbles = true;
        SceneAssert.SettingsAreDefaults(p);
    }

    [Fact]
    public void The_settings_screen_is_selected_again_on_every_load()
    {
        using var scene = TestScene.Create();
        scene.Step();
        // Clearing the calls of the first load makes the sequence and the index 0 below refer to
        // the second one.
        scene.Host!.ClearCalls();
        scene.Prefs.Init();
        Assert.Equal(["setResetButtonEnabled", "getPrefString", "setPreferenceName", "setPreferenceLayoutName"], scene.Host.MethodNames.Take(4));
        Assert.Equal(["vesk_preferences_pro", null], scene.Host.CallsTo("setPreferenceName")[0].Args);
    }

    [Fact]
    public void No_host_event_reaches_the_settings_before_the_first_load_has_finished()
    {
        using var scene = TestScene.Create();
        // Creates the objects and connects the bridge without running a frame, which leaves the
        // gap between connection and load that this test needs.
        scene.World.FlushCreation();
        // The bridge has connected, but nothing is registered yet: the event is dropped.
        scene.Host!.Ints["BackgroundColor_key"] = 0x0000FF;
        scene.Host.SendFromOtherThread("onPlayerPrefsChanged", "BackgroundColor_key");
        scene.Host.SendFromOtherThread("onStateChanged", "invisible");
        // Neither the colour nor the visibility has moved, and nothing was queued that could run
        // later.
        Assert.Equal(default, scene.Prefs.backgoundColor);
        Assert.True(scene.Prefs.isVisible);
        Assert.Equal(0, VESK.QueuedActionCount);

        scene.Step();
        var names = scene.Host.MethodNames;
        Assert.Equal("setReady", names[^1]);
        Assert.Equal(1, scene.Host.CountOf("setReady"));
    }

    [Fact]
    public void A_load_that_stops_on_a_bad_stored_index_still_lets_the_host_reach_the_settings()
    {
        using var scene = TestScene.Create();
        // The scene has three paths, so 7 converts properly but lies outside the array. The
        // failure therefore comes while the scene is being set up, not while the text is read.
        scene.Host!.Strings["TargetPaths_key"] = "7";
        scene.Step();

        Assert.Single(scene.Errors, e => e.Contains("LWStart2") && e.Contains("IndexOutOfRange"));
        // Reporting ready and registering the listener must happen even when the setup stops
        // early; without them, later changes from the host would not arrive.
        Assert.Equal(1, scene.Host.CountOf("setReady"));
        Assert.Same(scene.Prefs, scene.Startup!.LWlistener);

        // The user can mend it from the settings screen.
        scene.Host.ChangeByUser("TargetPaths_key", "1");
        scene.Step();
        Assert.True(scene.Paths[1].Active);
        // Still the one error from the load: the corrected index is applied without a new failure.
        Assert.Single(scene.Errors);
    }
}
