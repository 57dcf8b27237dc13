/*
 * Checks what follows when the key "Reset_pref" arrives: the defaults go to the host's store at
 * once, a toast comes after them, and the loaded settings and the scene change only when the next
 * step runs the queued reload. The tests step a TestScene until it has loaded, send the key, and
 * compare the recorded host calls, the store, the settings and the scene. ResetWrites is the
 * expected call list, and StoreNonDefaults gives the reset something to change.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

/// <summary>
/// The queue behind VESK.QueuedActionCount is static; xUnit runs the tests of one collection one
/// after another, so they don't disturb each other's count.
/// </summary>
[Collection("Wallpaper statics")]
public class AndroidPreferencesResetTests
{
    // The reset's store writes, in the order of the load: host method, key, value.
    private static readonly (string Method, string Key, object Value)[] ResetWrites =
    [
        ("setPrefString", "FPS_key", "60"),
        ("setPrefString", "RandomTimer_key", "86400"),
        ("setPrefBoolean", "RandomFish_key", false),
        ("setPrefBoolean", "CameraGyroMove_key", true),
        ("setPrefBoolean", "CameraMove_key", false),
        ("setPrefBoolean", "CameraGyroMoveAuto_key", false),
        ("setPrefBoolean", "CustomFishColors_key", false),
        ("setPrefBoolean", "TouchFishCircle_key", true),
        ("setPrefBoolean", "Bubbles_key", true),
        ("setPrefBoolean", "FishParticle_key", true),
        ("setPrefBoolean", "FishTarget_key", true),
        ("setPrefString", "GyroPower_key", "2"),
        ("setPrefString", "CameraPower_key", "2"),
        ("setPrefInt", "BackgroundColor_key", -16777216),
        ("setPrefInt", "LightColor_key", -1),
        ("setPrefInt", "FishColor_key", -16730625),
        ("setPrefInt", "FishSpecularColor_key", -16771275),
        ("setPrefInt", "FishDetailsColor_key", -4245504),
        ("setPrefInt", "FishTargetColor_key", -4653059),
        ("setPrefInt", "TouchFishCircleColor_key", -4653059),
        ("setPrefString", "ColorGradient_key", "0"),
        ("setPrefString", "MaterialsFish_key", "0"),
        ("setPrefString", "FishDistance_key", "0"),
        ("setPrefString", "TargetPaths_key", "0"),
        ("setPrefString", "RandomFishList_key", "0,1,2,3,4,5,6,7,8,9,10"),
    ];

    /// <summary>
    /// Must run before the first step, which loads the store. CameraMove_key,
    /// CameraGyroMoveAuto_key, FishSpecularColor_key and FishDetailsColor_key stay unset, so the
    /// reset is also seen writing keys this test never stored.
    /// </summary>
    private static void StoreNonDefaults(RecordingHost host)
    {
        host.Strings["FPS_key"] = "30";
        host.Strings["RandomTimer_key"] = "60";
        host.Bools["RandomFish_key"] = true;
        host.Bools["CameraGyroMove_key"] = false;
        host.Bools["CustomFishColors_key"] = true;
        host.Bools["TouchFishCircle_key"] = false;
        host.Bools["Bubbles_key"] = false;
        host.Bools["FishParticle_key"] = false;
        host.Bools["FishTarget_key"] = false;
        host.Strings["GyroPower_key"] = "4";
        host.Strings["CameraPower_key"] = "0";
        host.Ints["BackgroundColor_key"] = 0x123456;
        host.Ints["LightColor_key"] = 0x00FF00;
        host.Ints["FishColor_key"] = 0xFF0000;
        host.Ints["FishTargetColor_key"] = 0x0000FF;
        host.Ints["TouchFishCircleColor_key"] = 0x0000FF;
        host.Strings["ColorGradient_key"] = "13";
        host.Strings["MaterialsFish_key"] = "5";
        host.Strings["FishDistance_key"] = "3";
        host.Strings["TargetPaths_key"] = "2";
        host.Strings["RandomFishList_key"] = "5";
    }

    [Fact]
    public void Reset_writes_every_default_in_order_then_toasts_then_reloads_at_the_next_frame()
    {
        using var scene = TestScene.Create();
        StoreNonDefaults(scene.Host!);
        scene.Step();
        Assert.Equal(5, scene.Prefs.materialsFish);
        Assert.False(scene.Bubbles.Active);
        // Loading made host calls of its own; dropping them puts the first reset write at index 0.
        scene.Host!.ClearCalls();

        scene.Host.SendFromOtherThread("onPlayerPrefsChanged", "Reset_pref");

        var calls = scene.Host.Calls;
        Assert.Equal(ResetWrites.Length + 1, calls.Count);
        // Values are compared as boxed objects, so their type counts too: the text "60" would not
        // equal the number 60. After these 25 writes the toast is call 26.
        Assert.Equal(ResetWrites, calls.Take(ResetWrites.Length).Select(c => (c.Method, (string)c.Args[0]!, c.Args[1]!)));
        Assert.Equal("showToast", calls[^1].Method);
        Assert.Equal(["RESET ALL SETTINGS DONE"], calls[^1].Args);
        // Nothing of the settings or the scene has changed yet.
        Assert.Equal(5, scene.Prefs.materialsFish);
        Assert.Equal(30, scene.Prefs.FPS);
        Assert.False(scene.Bubbles.Active);
        Assert.StartsWith("fish 5", scene.Manager.fish!.SharedMaterial!.Name);
        Assert.Equal(1, VESK.QueuedActionCount);

        // The old settings, with RandomFish_key on and RandomTimer_key at 60, are still loaded
        // while this minute passes; the step must end on the defaults all the same.
        scene.Clock.Advance(TimeSpan.FromMinutes(1));
        scene.Step();

        SceneAssert.SettingsAreDefaults(scene.Prefs);
        SceneAssert.ShowsDefaults(scene);
        Assert.Equal(60, scene.World.Display.TargetFrameRate);
        var reload = scene.Host.MethodNames.Skip(ResetWrites.Length + 1).ToArray();
        Assert.Equal(["setResetButtonEnabled", "getPrefString", "setPreferenceName", "setPreferenceLayoutName"], reload.Take(4));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Reset_without_a_scene_change_in_between_keeps_the_store_at_the_defaults()
    {
        using var scene = TestScene.Create();
        scene.Step();
        scene.Host!.SendFromOtherThread("onPlayerPrefsChanged", "Reset_pref");
        // This step runs the reload, which applies a material and may write to the store itself,
        // so the store is read only afterwards.
        scene.Step();
        Assert.Equal("0", scene.Host.Strings["MaterialsFish_key"]);
        Assert.Equal(-16730625, scene.Host.Ints["FishColor_key"]);
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10", scene.Host.Strings["RandomFishList_key"]);
    }

    [Fact]
    public void Without_a_host_the_reset_writes_nothing_and_still_reloads()
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithHost = false });
        scene.Step();
        // With no host to deliver the key, the test changes the field and the scene by hand and
        // calls the handler directly. The reload has to undo both changes.
        scene.Prefs.fishDistance = 2;
        scene.Manager.SetFishDistance(2);
        scene.Prefs.onPlayerPrefsChanged("Reset_pref");
        scene.Step();
        Assert.Equal(0, scene.Prefs.fishDistance);
        Assert.Equal(System.Numerics.Vector3.Zero, scene.Cam.Transform.LocalPosition);
        Assert.Empty(scene.Errors);
    }
}
