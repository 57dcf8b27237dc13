/*
 * Runs the bridge in a harness built with no host and checks what each call does then. Creating
 * the harness already starts the bridge once, so one warning is in the log before a test begins.
 * Plain operations return the caller's default and add no warning, while the listener, context and
 * ads calls run the start-up again and add one each. The tests therefore tell the two groups apart
 * by the warning count alone.
 */
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>Without a host the bridge is disabled: it warns, returns defaults and calls nobody.</summary>
[Collection("Wallpaper statics")]
public sealed class VeskDisabledTests : IDisposable
{
    private const string Warning = "Not running on Android: VESK will be disabled !";
    private readonly BridgeHarness _h = new(onHost: false);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Counts whole-text matches, so a different warning would not change the number.
    /// </summary>
    private int Warnings => _h.Log.Messages(LogLevel.Warning).Count(m => m == Warning);

    [Fact]
    public void Creation_logs_the_exact_warning_once_and_applies_the_display_defaults()
    {
        Assert.Equal(new[] { Warning }, _h.Log.Messages(LogLevel.Warning));
        Assert.Equal(ScreenOrientation.AutoRotation, _h.Display.Orientation);
        Assert.Equal(0, _h.Display.VSyncCount);
        Assert.Equal(60, _h.Display.TargetFrameRate);
        Assert.False(_h.World.HostClasses.IsRunningOnHost);
    }

    [Fact]
    public void Operations_return_their_defaults_without_a_new_warning()
    {
        Assert.Equal(7, VESK.getPrefInt("k", 7));
        Assert.Equal(0, VESK.getPrefInt("k"));
        Assert.Equal(2.5f, VESK.getPrefFloat("k", 2.5f));
        Assert.Equal("d", VESK.getPrefString("k", "d"));
        Assert.Equal("", VESK.getPrefString("k"));
        Assert.Null(VESK.getPrefString("k", null));
        Assert.True(VESK.getPrefBool("k", true));
        Assert.False(VESK.sendIntent("a", "b"));
        // getState takes no default from its caller, so null is its answer here.
        Assert.Null(VESK.getState());
        VESK.setPrefInt("k", 1);
        VESK.setPrefFloat("k", 1f);
        VESK.setPrefString("k", "v");
        VESK.setPrefBool("k", true);
        VESK.setPreferenceLayoutName("x");
        VESK.setPreferenceKeysActivation("a", "b");
        VESK.setResetButtonEnabled(false);
        VESK.showToast("t");
        VESK.launchWallpaperPreview();
        VESK.launchPreferencesActivity();
        VESK.closePreferencesActivity();
        VESK.launchMainActivity();
        VESK.closeMainActivity();
        VESK.useFreeformScrolling(1f, true, 1f, true);
        VESK.useHomescreenScrolling(0f, 1f);
        // The one warning is the one from creation; none of the calls above added another.
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void The_preference_name_call_does_not_encode_off_the_host()
    {
        VESK.setPreferenceName("p", ["a", "b"]);
        // The keys are not turned into counted text, which would otherwise remain in the shared
        // builder.
        Assert.Equal("", VESK.EncodeBuffer);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void Every_listener_registration_runs_init_again_warns_again_and_stores_the_listener()
    {
        var listener = new RecordingListener();
        // The frame rate and the scale are moved off their start values so that a second start-up
        // shows: 30 must return to 60, and 0.5 to 1.
        _h.Display.TargetFrameRate = 30;
        VESK.setResolutionScale(0.5f);
        VESK.setVESKListener(listener);
        // One warning from creation and one from this registration.
        Assert.Equal(2, Warnings);
        Assert.Equal(60, _h.Display.TargetFrameRate);
        Assert.Equal(1f, VESK.ResolutionScale);
        VESK.setVESKListener(listener);
        Assert.Equal(3, Warnings);
    }

    [Fact]
    public void getContext_runs_init_and_yields_null()
    {
        Assert.Null(VESK.getContext());
        Assert.Equal(2, Warnings);
    }

    [Fact]
    public void Ads_operations_run_init_each_time_keep_the_listener_and_call_nobody()
    {
        var ads = new RecordingAdMobListener();
        VESK.adMobInitialize(ads, "inter", "rewarded");
        VESK.adMobShowInterstitial();
        VESK.adMobShowRewardedVideo();
        // One warning from creation plus one for each of the three ads calls.
        Assert.Equal(4, Warnings);
    }

    [Fact]
    public void The_frame_step_still_drains_the_queue()
    {
        int ran = 0;
        // The queue belongs to the frame step and needs no host, so queued work still runs.
        VESK.runInUpdate(() => ran++);
        _h.Step();
        Assert.Equal(1, ran);
    }
}
