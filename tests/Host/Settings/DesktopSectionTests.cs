/*
 * Drives DesktopSection with an in-memory store, a queue for the host thread and a log that can be
 * read back, so queued work runs only when a test asks for it. A choice made in the panel takes
 * effect and raises `PauseWhenCoveredChanged` at once, while its write to the store waits until
 * `RunHostThread`. The value in force comes from the stored text, the default or the command
 * line's override given to `Show`, and a change made while running ends the override.
 */
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

public sealed class DesktopSectionTests
{
    private const string Key = DesktopSection.PauseWhenCoveredKey;
    private readonly MemorySettingsStore _store = new();
    private readonly Queue<Action> _hostThread = new();
    private readonly MemoryLogSink _logSink = new();
    private readonly List<string> _applied = new();
    private readonly DesktopSection _section;

    public DesktopSectionTests()
    {
        var log = new Log();
        log.AddSink(_logSink);
        _section = new DesktopSection(_store, _hostThread.Enqueue, log);
        // Subscribed before a test adds its own listener, so the list also records a choice whose
        // later listener throws.
        _section.PauseWhenCoveredChanged += _applied.Add;
    }

    private void RunHostThread()
    {
        while (_hostThread.TryDequeue(out var work)) work();
    }

    /// <summary>
    /// Acts as another program does: the text goes straight into the store, past the check a panel
    /// choice gets, and the section is told afterwards.
    /// </summary>
    private void StoreOutside(string value)
    {
        _store.Set([new(Key, PreferenceValue.FromString(value))]);
        _section.StoredChanged();
    }

    [Fact]
    public void The_host_key_can_never_be_a_key_of_a_settings_screen()
    {
        var (screen, _) = PreferenceResources.LoadDefault();
        Assert.Null(screen.Find(Key));
        // Host keys hold a dot and a screen's keys are words, so the two sets cannot meet.
        Assert.All(HostSettings.All, s => Assert.Contains('.', s.Key));
        // A screen's keys are words: one spelled like the host's is refused when the screen is read.
        var json = System.Text.Json.JsonDocument.Parse(
            $$"""{ "title": "t", "entries": [ { "key": "{{Key}}", "kind": "toggle", "store": "bool", "title": "x", "default": true } ] }""");
        Assert.Throws<FormatException>(() => PreferenceScreenReader.Read("t", json.RootElement));
    }

    [Fact]
    public void Hidden_until_shown_for_the_desktop_with_the_stored_choice_or_the_default()
    {
        Assert.False(_section.Shown);
        Assert.Equal("maximised", _section.PauseWhenCoveredNow);
        _store.Set([new(Key, PreferenceValue.FromString("never"))]);
        // The first argument is the command line's choice, the second a note on another desktop;
        // null means none was given.
        _section.Show(null, null);
        Assert.True(_section.Shown);
        Assert.Null(_section.OtherDesktopNote);
        Assert.Equal("never", _section.PauseWhenCoveredNow);
        Assert.Null(_section.PauseOverride);
    }

    [Fact]
    public void A_choice_in_the_panel_applies_at_once_and_is_stored_on_the_host_thread()
    {
        _section.Show(null, null);
        Assert.True(_section.ChoosePauseWhenCovered("full"));
        Assert.Equal(["full"], _applied);
        Assert.Equal("full", _section.PauseWhenCoveredNow);
        Assert.Null(_store.Peek(Key));
        RunHostThread();
        Assert.Equal(PreferenceValue.FromString("full"), _store.Peek(Key));
        Assert.Equal("full", _section.PauseWhenCoveredNow);
        // The one in force already, or no choice at all: nothing happens.
        Assert.False(_section.ChoosePauseWhenCovered("full"));
        // The choice is spelled with `s`; this one with `z` is unknown, so it is turned down
        // without an exception or a queued write.
        Assert.False(_section.ChoosePauseWhenCovered("maximized"));
        Assert.Empty(_hostThread);
        Assert.Equal(["full"], _applied);
        Assert.Equal(1, _store.Writes);
    }

    [Fact]
    public void The_command_line_choice_holds_until_the_setting_changes_while_running()
    {
        _store.Set([new(Key, PreferenceValue.FromString("maximised"))]);
        _section.Show("never", "xfdesktop draws the desktop too.");
        Assert.Equal("never", _section.PauseWhenCoveredNow);
        Assert.Equal("never", _section.PauseOverride);
        Assert.Equal("xfdesktop draws the desktop too.", _section.OtherDesktopNote);

        // `prefs set` writes the file: its choice now counts, and the override is gone.
        StoreOutside("full");
        Assert.Equal(["full"], _applied);
        Assert.Null(_section.PauseOverride);

        // Chosen in the panel as the stored value while an override held: applied, though the file does not change.
        _section.Show("never", null);
        // Compared with the value in force, `never`, not with the stored `full`; otherwise the
        // choice would be turned down as no change.
        Assert.True(_section.ChoosePauseWhenCovered("full"));
        Assert.Equal(["full", "full"], _applied);
        Assert.Null(_section.PauseOverride);
    }

    [Fact]
    public void An_outside_change_to_the_value_in_force_is_not_applied_again()
    {
        _section.Show(null, null);
        // `maximised` is already in force as the default, so storing it raises nothing.
        StoreOutside("maximised");
        Assert.Empty(_applied);
        StoreOutside("never");
        StoreOutside("never");
        Assert.Equal(["never"], _applied);
    }

    [Fact]
    public void A_stored_text_that_is_no_choice_counts_as_the_default_with_one_warning()
    {
        _store.Set([new(Key, PreferenceValue.FromString("sometimes"))]);
        _section.Show(null, null);
        Assert.Equal("maximised", _section.PauseWhenCoveredNow);
        Assert.Equal("maximised", _section.PauseWhenCoveredNow);
        Assert.Single(_logSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'sometimes'"));
        // A bad command line choice throws, while the same text found in the store only falls back
        // to the default.
        Assert.Throws<ArgumentException>(() => _section.Show("sometimes", null));
    }

    [Fact]
    public void A_choice_the_file_cannot_keep_still_holds_for_this_run()
    {
        _section.Show(null, null);
        _store.FailWrites = true;
        Assert.True(_section.ChoosePauseWhenCovered("never"));
        RunHostThread();
        // The failed write does not escape the queued work: it is logged with the key, and the
        // section keeps the choice in memory.
        Assert.Equal("never", _section.PauseWhenCoveredNow);
        Assert.Equal(["never"], _applied);
        Assert.Contains(_logSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(Key));
    }

    [Fact]
    public void Choices_made_before_the_host_thread_stores_end_in_the_last_one()
    {
        _section.Show(null, null);
        Assert.True(_section.ChoosePauseWhenCovered("full"));
        Assert.True(_section.ChoosePauseWhenCovered("never"));
        // Two choices share one queued write, so the work must take the latest value when it runs;
        // a value fixed at queueing would store `full`.
        Assert.Single(_hostThread);
        RunHostThread();
        Assert.Equal(PreferenceValue.FromString("never"), _store.Peek(Key));
        Assert.Equal(["full", "never"], _applied);
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_choice_stands()
    {
        _section.PauseWhenCoveredChanged += _ => throw new InvalidOperationException("gone");
        _section.Show(null, null);
        // The listener's exception stays inside the section, so the caller still gets true.
        Assert.True(_section.ChoosePauseWhenCovered("full"));
        Assert.Equal("full", _section.PauseWhenCoveredNow);
        Assert.Contains(_logSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("gone"));
    }
}
