/*
 * Drives the desktop host, its shell and the aquarium scene together, from a stored preference to
 * the colour a camera shows. The constructor brings the scene up to the point where the wallpaper
 * has reported ready. A test then makes a change, calls FlushEvents to let the host's callbacks
 * finish, and calls Frame to let the scene apply what they queued. Both calls are needed in that
 * order, since a frame run too early could miss the queued work. The bridge and the settings
 * component are reached through statics, so the tests share one xUnit collection and reset the
 * bridge before and after.
 */
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Host;
using Bettascape.Host.Shell;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Host;

// The whole road from the settings panel to the scene: the panel's model stores a value and
// reports it on the host's callback thread, the wallpaper's listener queues the work, and the
// next frame step applies it. The real desktop host and the authored scene, headless.
[Collection("Wallpaper statics")]
public sealed class DesktopHostSettingsTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own directory, so the preference file starts out missing and no
    /// stored value carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-host-").FullName;
    private readonly MemoryLogSink _logSink = new();
    private readonly DesktopHost _host;
    private readonly World _world;
    private readonly DesktopShell _shell;

    public DesktopHostSettingsTests()
    {
        // The bridge keeps static state, which has to be cleared before this test's scene attaches
        // to it.
        VESK.ResetForTests();
        var log = new Log(LogLevel.Debug);
        log.AddSink(_logSink);
        _host = new DesktopHost(new PreferenceStore(Path.Combine(_dir, "preferences.json"), log), log);
        _world = new World(new WorldOptions { Seed = 7, Log = log, Display = new DisplaySettings(1280, 720) });
        // The host classes are registered before the scene is built, so the bridge can find them
        // when its component is created.
        _host.Register(_world.HostClasses);
        AquariumScene.Build(_world);
        _shell = new DesktopShell(_host.Settings, _host.Toasts, _host, _world, AquariumScene.BridgeObjectName, new IntentOpener(log, start: _ => true), log);
        _host.AttachShell(_shell);
        // Readiness takes some frames to arrive, so up to 20 are run. The limit turns a wallpaper
        // that never reports ready into a failed assertion instead of an endless loop.
        for (int i = 0; i < 20 && !_host.IsReady; i++) Frame();
        Assert.True(_host.IsReady, "the wallpaper never said it was ready");
        // Settles the start-up: this frame runs pending scene work, the flush delivers the events
        // that are waiting, and the next frame applies what those events queued. Tests then begin
        // with nothing left over.
        Frame();
        _host.FlushEvents();
        Frame();
    }

    public void Dispose()
    {
        // The host is disposed first, so its callback thread and store are finished before the
        // directory is deleted.
        _host.Dispose();
        VESK.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// One turn of the desktop loop: the shell receives the window state, here visible and not
    /// minimized, and then the world steps. Calling it also undoes a minimized state set earlier in
    /// a test.
    /// </summary>
    private void Frame()
    {
        _shell.BeginFrame(new DesktopWindowState(1280, 720, false, false));
        _world.Step(1f / 60f);
    }

    /// <summary>
    /// Read from the camera, so it shows what the scene has applied and not what the store holds.
    /// </summary>
    private Color Background => _world.MainCamera!.BackgroundColor;

    [Fact]
    public void The_wallpaper_selected_its_settings_screen_and_switched_the_hosts_reset_button_off()
    {
        Assert.True(_host.Settings.IsReady);
        Assert.Equal(PreferenceResources.DefaultScreenName, _host.Settings.Screen!.Name);
        Assert.False(_host.Settings.ResetButtonEnabled);
        Assert.Equal("wallpaper", _shell.GetState());
    }

    [Fact]
    public void A_colour_chosen_in_the_panel_is_stored_reported_queued_and_applied_at_the_next_frame()
    {
        Assert.Equal(Color.Black.WithAlpha(1f), Background);
        // The colour is packed as alpha, red, green, blue: 0xFF203040 means alpha 255, red 0x20,
        // green 0x30 and blue 0x40. It needs the unchecked cast because the top bit makes it too
        // large for a positive int.
        Assert.True(_host.Settings.Choose("BackgroundColor_key", PreferenceValue.FromInt(unchecked((int)0xFF203040))));
        _host.FlushEvents();
        Assert.Equal(unchecked((int)0xFF203040), _host.Preferences.GetInt("BackgroundColor_key", 0));
        // Reported and read back: the settings component has it, the scene waits for the frame.
        Assert.Equal(new ByteColor(0x20, 0x30, 0x40, 255), (ByteColor)AndroidPreferences.ins!.backgoundColor);
        // The scene must still be black here, which separates storing and reporting the value from
        // applying it in the frame.
        Assert.Equal(Color.Black.WithAlpha(1f), Background);
        Frame();
        Assert.Equal(new ByteColor(0x20, 0x30, 0x40, 255), (ByteColor)Background);
    }

    [Fact]
    public void A_theme_chosen_in_the_panel_changes_the_fish_and_its_saved_colours_are_not_reported_back()
    {
        // List choices are stored as strings. "2" is parsed to the number 2 and selects the entry
        // at index 2 of the theme list.
        _host.Settings.Choose("MaterialsFish_key", PreferenceValue.FromString("2"));
        _host.FlushEvents();
        Frame();
        // Applying the theme makes the wallpaper write colours of its own, so a second flush is
        // needed for any events those writes cause.
        _host.FlushEvents();
        Assert.Equal(2, AndroidPreferences.ins!.materialsFish);
        // The wallpaper saved the koi theme's colours itself: that write is its own, not an outside edit.
        var koi = Bettascape.Content.Fish.FishThemes.All[2];
        Assert.Equal((ByteColor)koi.Color, (ByteColor)AndroidPreferences.ins.fishColor);
        // The fallback equals the value that must not be found, so the assertion fails both when
        // the key is missing and when it still holds that colour.
        Assert.NotEqual(-16730625, _host.Preferences.GetInt("FishColor_key", -16730625));
        // Looks for changes in the file made by someone else. The host's own writes must not be
        // taken for such changes, so the log has to stay free of the message.
        _host.Preferences.Check();
        _host.FlushEvents();
        Assert.DoesNotContain(_logSink.Messages(), m => m.Contains("changed outside"));
    }

    [Fact]
    public void The_reset_entry_confirmed_resets_the_store_shows_the_toast_and_reloads_the_scene()
    {
        // A colour other than black is applied first; otherwise the reset would leave the
        // background as it was and prove nothing.
        _host.Settings.Choose("BackgroundColor_key", PreferenceValue.FromInt(unchecked((int)0xFF203040)));
        _host.FlushEvents();
        Frame();
        // The action is only requested here, and the reset follows from Confirm.
        Assert.True(_host.Settings.RequestAction("Reset_pref"));
        _host.Settings.Confirm();
        _host.FlushEvents();
        Assert.Equal("RESET ALL SETTINGS DONE", _host.Toasts.Current()?.Text);
        // The key holds opaque black after the reset. The fallback of 0 has zero alpha, so a
        // missing key would not pass as the default colour.
        Assert.Equal(unchecked((int)0xFF000000), _host.Preferences.GetInt("BackgroundColor_key", 0));
        Frame();
        Assert.Equal(Color.Black.WithAlpha(1f), Background);
    }

    [Fact]
    public void An_edit_by_another_writer_reaches_the_scene_as_the_changed_key()
    {
        // A second store on the same file plays the other writer. It has its own log, so its
        // messages do not mix with the ones checked below.
        var other = new PreferenceStore(_host.Preferences.FilePath, new Log());
        other.SetInt("BackgroundColor_key", unchecked((int)0xFF405060));
        // Makes the host compare the file with what it knows. The changed key then travels as an
        // event, and the frame applies it.
        _host.Preferences.Check();
        _host.FlushEvents();
        Frame();
        Assert.Equal(new ByteColor(0x40, 0x50, 0x60, 255), (ByteColor)Background);
        Assert.Contains(_logSink.Messages(), m => m.Contains("changed outside: BackgroundColor_key"));
    }

    [Fact]
    public void An_edit_of_the_hosts_own_key_reaches_the_desktop_section_and_not_the_wallpaper()
    {
        var desktop = _host.Settings.Desktop;
        desktop.Show(null, null);
        var applied = new List<string>();
        desktop.PauseWhenCoveredChanged += applied.Add;
        var other = new PreferenceStore(_host.Preferences.FilePath, new Log());
        other.SetString(DesktopSection.PauseWhenCoveredKey, "full");
        // A wallpaper key is changed in the same round, to show that holding back the host's key
        // does not stop the others.
        other.SetInt("BackgroundColor_key", unchecked((int)0xFF405060));
        _host.Preferences.Check();
        _host.FlushEvents();
        Frame();
        Assert.Equal(["full"], applied);
        Assert.Equal(new ByteColor(0x40, 0x50, 0x60, 255), (ByteColor)Background);
        // One message must name the wallpaper's key without the host's key beside it.
        Assert.Contains(_logSink.Messages(), m => m.Contains("changed outside: BackgroundColor_key") && !m.Contains(DesktopSection.PauseWhenCoveredKey));
    }

    [Fact]
    public void The_panel_opening_and_closing_reach_the_wallpaper_as_state_and_visibility_follows_the_window()
    {
        _shell.OpenPanel();
        // OpenPanel reports its change as an event, so the flush comes before the state is
        // checked.
        _host.FlushEvents();
        Assert.Equal("preferences", _shell.GetState());
        // Calls BeginFrame directly because Frame would report a window that is not minimized. The
        // world is not stepped, so visibility must change through the event alone.
        _shell.BeginFrame(new DesktopWindowState(1280, 720, Minimized: true, Hidden: false));
        _host.FlushEvents();
        Assert.False(AndroidPreferences.ins!.isVisible);
        _shell.ClosePanel();
        // The window counts as visible again through the state that Frame passes to the shell.
        Frame();
        _host.FlushEvents();
        Assert.True(AndroidPreferences.ins.isVisible);
        Assert.Equal("wallpaper", _shell.GetState());
    }

    [Fact]
    public void The_bridges_service_calls_get_their_desktop_answers()
    {
        VESK.launchPreferencesActivity();
        Assert.True(_shell.PanelOpen);
        Assert.Equal("preferences", VESK.getState());
        VESK.closePreferencesActivity();
        Assert.False(_shell.PanelOpen);
        Assert.Equal("wallpaper", VESK.getState());
        // Only web addresses open; nothing here reaches the desktop's opener.
        Assert.False(VESK.sendIntent("android.intent.action.VIEW", "file:///etc/passwd"));
        Assert.False(VESK.sendIntent("android.intent.action.VIEW", "javascript:alert(1)"));
        Assert.Null(VESK.getContext());
        VESK.showToast("hello");
        Assert.Equal("hello", _host.Toasts.Current()?.Text);
        // The first argument lists keys to enable and the second keys to disable, separated by
        // commas, with null for none. This call disables both keys, so Choose refuses FPS_key; the
        // later call enables FPS_key alone, and the same choice is then accepted.
        VESK.setPreferenceKeysActivation(null, "Bubbles_key,FPS_key");
        Assert.False(_host.Settings.IsEnabled(_host.Settings.Screen!.Find("Bubbles_key")!));
        Assert.False(_host.Settings.Choose("FPS_key", PreferenceValue.FromString("30")));
        VESK.setPreferenceKeysActivation("FPS_key", null);
        Assert.True(_host.Settings.Choose("FPS_key", PreferenceValue.FromString("30")));
    }

    [Fact]
    public void A_resource_name_that_does_not_exist_is_refused_by_the_host()
    {
        var ex = Assert.Throws<PreferenceResourceException>(() => VESK.setPreferenceName("../../etc/passwd", null));
        Assert.Contains("There is no settings screen resource named", ex.Message);
        // The failed call must leave the current screen in place.
        Assert.Equal(PreferenceResources.DefaultScreenName, _host.Settings.Screen!.Name);
    }

    [Fact]
    public void Showing_an_ad_answers_that_none_is_ready()
    {
        var listener = new Bettascape.Tests.Support.RecordingAdMobListener();
        // The unit name given here comes back in the answer. That answer is a callback event, so
        // it is checked after a flush.
        VESK.adMobInitialize(listener, "unit-1", null);
        VESK.adMobShowInterstitial();
        _host.FlushEvents();
        Assert.Contains("onAdMobNotReady(unit-1)", listener.Events);
    }
}
