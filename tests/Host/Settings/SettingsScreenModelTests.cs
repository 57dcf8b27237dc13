/*
 * Drives the settings screen's model against an in-memory store, a host thread of the test's own
 * and a recorder of events. A choice goes from Choose into a pending value that GetValue shows at
 * once; work posted to the host thread then writes it to the store and reports the key. Tests
 * therefore call Flush before looking at the store, the events or the log of a write. Both the
 * screen and the layout must be selected before the model accepts choices, which the constructor
 * does for the shared model.
 */
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

public sealed class SettingsScreenModelTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();
    private readonly TestHostThread _host = new();
    private readonly RecordingSettingsEvents _events;
    private readonly MemoryLogSink _logSink = new();
    private readonly SettingsScreenModel _model;

    public SettingsScreenModelTests()
    {
        // The recorder is given the store so that it can note what was stored at the moment of
        // each report.
        _events = new RecordingSettingsEvents(_store);
        var log = new Log();
        log.AddSink(_logSink);
        _model = new SettingsScreenModel(_store, _host.Post, _events, log);
        _model.SelectScreen(PreferenceResources.DefaultScreenName, null);
        _model.SelectLayout(PreferenceResources.DefaultLayoutName);
    }

    /// <summary>
    /// Ends the queue and waits up to five seconds for the host thread to finish what was posted.
    /// </summary>
    public void Dispose() => _host.Dispose();

    private PreferenceEntry Entry(string key) => _model.Screen!.Find(key)!;

    /// <summary>
    /// Uses a model of its own, because the shared one already has both resources selected.
    /// </summary>
    [Fact]
    public void Nothing_to_show_until_both_resources_are_named()
    {
        var model = new SettingsScreenModel(_store, _host.Post, _events, new Log());
        Assert.False(model.IsReady);
        model.SelectScreen(PreferenceResources.DefaultScreenName, null);
        Assert.False(model.IsReady);
        Assert.False(model.Choose("Bubbles_key", PreferenceValue.FromBool(false)));
        model.SelectLayout(PreferenceResources.DefaultLayoutName);
        Assert.True(model.IsReady);
    }

    [Fact]
    public void An_unknown_resource_name_fails_and_keeps_the_selection()
    {
        // A name shaped like a path fails just as an unknown name does, and the failure comes
        // before the current selection is replaced.
        Assert.Throws<PreferenceResourceException>(() => _model.SelectScreen("../../etc/passwd", null));
        Assert.Throws<PreferenceResourceException>(() => _model.SelectLayout("missing"));
        Assert.True(_model.IsReady);
        Assert.Equal(PreferenceResources.DefaultScreenName, _model.Screen!.Name);
    }

    [Fact]
    public void Values_come_from_the_store_else_the_default()
    {
        Assert.Equal(PreferenceValue.FromString("60"), _model.GetValue(Entry("FPS_key")));
        _store.Set([new("FPS_key", PreferenceValue.FromString("30"))]);
        Assert.Equal(PreferenceValue.FromString("30"), _model.GetValue(Entry("FPS_key")));
        // A value of another type under the key is not this entry's value.
        _store.Set([new("Bubbles_key", PreferenceValue.FromInt(0))]);
        // Bubbles_key is true by default. The stored 0 is an int, so it is passed over and not
        // read as false.
        Assert.True(_model.GetValue(Entry("Bubbles_key")).Bool);
    }

    [Fact]
    public void Choosing_stores_then_reports_the_key_on_the_host_thread()
    {
        Assert.True(_model.Choose("BackgroundColor_key", PreferenceValue.FromInt(unchecked((int)0xFF203040))));
        // Shown at once, before the host thread has written it.
        Assert.Equal(unchecked((int)0xFF203040), _model.GetValue(Entry("BackgroundColor_key")).Int);
        _host.Flush();
        var call = Assert.Single(_events.Calls);
        Assert.Equal("changed BackgroundColor_key", call.Event);
        Assert.Equal(_host.ManagedThreadId, call.ThreadId);
        // The store already holds the new value when the event arrives, so a listener may read it
        // back. Reporting before writing would hand it the old one.
        Assert.Equal(PreferenceValue.FromInt(unchecked((int)0xFF203040)), call.StoredAtReport);
    }

    [Fact]
    public void A_colour_dragged_many_times_between_two_host_turns_is_written_once_with_the_last_value()
    {
        // The gate holds the host thread inside its first action, so the thirty choices pile up
        // behind it and must merge into one write. It has to be opened before Flush, which would
        // otherwise time out. The last value is 30, or 1E in hexadecimal.
        using var gate = new ManualResetEventSlim();
        _host.Post(() => gate.Wait());
        for (int i = 1; i <= 30; i++) _model.Choose("LightColor_key", PreferenceValue.FromInt(unchecked((int)0xFF000000) | i));
        gate.Set();
        _host.Flush();
        Assert.Equal(1, _store.Writes);
        Assert.Equal(unchecked((int)0xFF00001E), _store.Peek("LightColor_key")!.Value.Int);
        Assert.Equal(["changed LightColor_key"], _events.Names);
    }

    public static TheoryData<string, string> PastTheLastTheme => new()
    {
        { "MaterialsFish_key", PreferenceResources.LoadDefault().Screen.Find("MaterialsFish_key")!.Choices.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) },
    };

    [Theory]
    [InlineData("FPS_key", "50")]
    [MemberData(nameof(PastTheLastTheme))]
    [InlineData("RandomFishList_key", "")]
    [InlineData("Nope_key", "1")]
    public void Values_an_entry_cannot_hold_are_refused(string key, string text)
    {
        Assert.False(_model.Choose(key, PreferenceValue.FromString(text)));
        _host.Flush();
        Assert.Empty(_events.Calls);
        Assert.Equal(0, _store.Writes);
    }

    /// <summary>
    /// Nothing is stored under FPS_key, so the current value is the default 60; choosing it counts
    /// as no change.
    /// </summary>
    [Fact]
    public void Choosing_the_current_value_reports_nothing()
    {
        Assert.False(_model.Choose("FPS_key", PreferenceValue.FromString("60")));
        _host.Flush();
        Assert.Empty(_events.Calls);
    }

    [Fact]
    public void Entries_follow_their_toggle_and_the_activation_lists()
    {
        var bodyColour = Entry("FishColor_key");
        Assert.False(_model.IsEnabled(bodyColour));
        // A disabled entry refuses a choice, so the toggle has to be turned on before the colour
        // can be set.
        Assert.False(_model.Choose("FishColor_key", PreferenceValue.FromInt(-1)));
        _model.Choose("CustomFishColors_key", PreferenceValue.FromBool(true));
        Assert.True(_model.IsEnabled(bodyColour));

        // The first argument names keys to enable and the second keys to disable. Both take a
        // comma-separated text or a counted list; in the next call, 13 and 11 are the lengths of
        // FishColor_key and Bubbles_key.
        _model.SetKeysActivation(null, "FishColor_key, Bubbles_key");
        Assert.False(_model.IsEnabled(bodyColour));
        Assert.False(_model.IsEnabled(Entry("Bubbles_key")));
        _model.SetKeysActivation("2:13:11:FishColor_keyBubbles_key", "");
        Assert.True(_model.IsEnabled(bodyColour));
        Assert.True(_model.IsEnabled(Entry("Bubbles_key")));
        // Named in both: disabled wins.
        _model.SetKeysActivation("Bubbles_key", "Bubbles_key");
        Assert.False(_model.IsEnabled(Entry("Bubbles_key")));
    }

    [Fact]
    public void Disabling_an_unknown_key_warns_and_harms_nothing()
    {
        _model.SetKeysActivation(null, "Nope_key");
        Assert.Contains(_logSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nope_key"));
        Assert.True(_model.IsEnabled(Entry("Bubbles_key")));
    }

    [Fact]
    public void Excluded_keys_leave_the_screen()
    {
        _model.SelectScreen(PreferenceResources.DefaultScreenName, "2:11:14:Bubbles_keyLightColor_key");
        Assert.True(_model.IsExcluded(Entry("Bubbles_key")));
        Assert.True(_model.IsExcluded(Entry("LightColor_key")));
        Assert.False(_model.IsExcluded(Entry("FPS_key")));
        Assert.False(_model.Choose("Bubbles_key", PreferenceValue.FromBool(false)));
        // Selecting the screen again replaces the excluded keys rather than adding to them, so
        // LightColor_key comes back.
        _model.SelectScreen(PreferenceResources.DefaultScreenName, "Bubbles_key");
        Assert.False(_model.IsExcluded(Entry("LightColor_key")));
    }

    [Fact]
    public void The_theme_list_is_a_set_of_checks_that_keeps_at_least_one()
    {
        _model.Choose("RandomFish_key", PreferenceValue.FromBool(true));
        var list = Entry("RandomFishList_key");
        Assert.True(_model.SetSelected(list.Key, "3", false));
        // The list starts with all eleven themes, 0 to 10, and loses 3.
        Assert.Equal("0,1,2,4,5,6,7,8,9,10", _model.GetValue(list).Text);
        _model.Choose(list.Key, PreferenceValue.FromString("7"));
        Assert.True(_model.SetSelected(list.Key, "2", true));
        // The theme joins in numeric order, not at the end: 7 plus 2 gives 2,7.
        Assert.Equal("2,7", _model.GetValue(list).Text);
        Assert.True(_model.SetSelected(list.Key, "2", false));
        // Unticking the last theme would leave an empty list, which the entry cannot hold, so the
        // call returns false and 7 stays.
        Assert.False(_model.SetSelected(list.Key, "7", false));
        Assert.Equal("7", _model.GetValue(list).Text);
    }

    [Fact]
    public void The_reset_entry_asks_first_then_reports_its_key_and_stores_nothing()
    {
        Assert.True(_model.RequestAction("Reset_pref"));
        Assert.Equal("Reset_pref", _model.AwaitingConfirmation);
        Assert.NotNull(_model.ConfirmationText);
        _model.Cancel();
        _host.Flush();
        Assert.Empty(_events.Calls);

        _model.RequestAction("Reset_pref");
        _model.Confirm();
        _host.Flush();
        var call = Assert.Single(_events.Calls);
        Assert.Equal(("changed Reset_pref", _host.ManagedThreadId), (call.Event, call.ThreadId));
        // The model only passes the key on; writing the defaults is left to the wallpaper, which
        // does so when told of Reset_pref.
        Assert.Equal(0, _store.Writes);
    }

    [Fact]
    public void The_hosts_own_reset_writes_defaults_once_and_reports_the_reset_and_the_changed_keys()
    {
        // LightColor_key is stored as -1, which is already its default. It is therefore missing
        // from the changed keys below, while the other two are reported after the reset event.
        // This call is itself a write, hence the count taken next.
        _store.Set([new("FPS_key", PreferenceValue.FromString("30")), new("Bubbles_key", PreferenceValue.FromBool(false)), new("LightColor_key", PreferenceValue.FromInt(-1))]);
        int before = _store.Writes;
        Assert.True(_model.RequestHostReset());
        _model.Confirm();
        _host.Flush();
        Assert.Equal(before + 1, _store.Writes);
        Assert.Equal(["reset", "changed FPS_key", "changed Bubbles_key"], _events.Names);
        Assert.Equal("60", _store.Peek("FPS_key")!.Value.Text);
    }

    [Fact]
    public void The_hosts_reset_also_puts_the_shown_desktop_section_back_without_telling_the_wallpaper()
    {
        // The section has to be shown first, since the reset puts back the desktop section that is
        // on show.
        _model.Desktop.Show(null, null);
        Assert.True(_model.Desktop.ChoosePauseWhenCovered("never"));
        _host.Flush();
        Assert.True(_model.RequestHostReset());
        _model.Confirm();
        _host.Flush();
        // The reset chose the default there, whose write is its own turn on the host thread.
        _host.Flush();
        Assert.Equal("maximised", _model.Desktop.PauseWhenCoveredNow);
        Assert.Equal("maximised", _store.Peek(DesktopSection.PauseWhenCoveredKey)!.Value.Text);
        Assert.DoesNotContain(_events.Names, n => n.Contains(DesktopSection.PauseWhenCoveredKey));
    }

    [Fact]
    public void The_hosts_reset_button_can_be_switched_off()
    {
        // With the button off, the request is refused before a confirmation is set up, so a later
        // Confirm has nothing to act on.
        _model.ResetButtonEnabled = false;
        Assert.False(_model.RequestHostReset());
        Assert.Null(_model.AwaitingConfirmation);
    }

    [Fact]
    public void A_failed_write_is_logged_reports_nothing_and_the_panel_shows_the_stored_value()
    {
        _store.FailWrites = true;
        _model.Choose("Bubbles_key", PreferenceValue.FromBool(false));
        _host.Flush();
        Assert.Empty(_events.Calls);
        // The pending false is dropped once the write fails, and the value falls back to the
        // default true, as nothing is stored.
        Assert.True(_model.GetValue(Entry("Bubbles_key")).Bool);
        Assert.Contains(_logSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Bubbles_key"));
    }

    /// <summary>
    /// TestHostThread does not catch what its actions throw, so the model has to catch and log a
    /// listener's exception itself. The write comes before the report, so the new value stays
    /// stored.
    /// </summary>
    [Fact]
    public void A_listener_that_throws_does_not_stop_the_host_thread()
    {
        var log = new Log();
        log.AddSink(_logSink);
        var model = new SettingsScreenModel(_store, _host.Post, new ThrowingEvents(), log);
        model.SelectScreen(PreferenceResources.DefaultScreenName, null);
        model.SelectLayout(PreferenceResources.DefaultLayoutName);
        model.Choose("Bubbles_key", PreferenceValue.FromBool(false));
        _host.Flush();
        Assert.False(_store.Peek("Bubbles_key")!.Value.Bool);
        Assert.Contains(_logSink.Entries, e => e.Message.Contains("failed on Bubbles_key"));
    }

    /// <summary>
    /// Throws from both events, so a model that lets a listener's exception through cannot pass
    /// unnoticed.
    /// </summary>
    private sealed class ThrowingEvents : ISettingsEvents
    {
        public void PreferenceChanged(string key) => throw new InvalidOperationException("boom");

        public void PreferencesReset() => throw new InvalidOperationException("boom");
    }
}
