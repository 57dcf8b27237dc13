/*
 * Runs WatchedPreferences on a real file in a temporary folder, with _ours as the store it writes
 * through and _theirs as another process on the same file. Changed keys arrive in _reported
 * through the callback, either from the background watch, from Check or during a write. Tests that
 * start the watch have to wait before comparing; the others compare as soon as the call returns.
 */
using System.Collections.Concurrent;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Host.Watching;
using Xunit;

namespace Bettascape.Tests.Host.Watching;

public sealed class WatchedPreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-watch-").FullName;
    private readonly ConcurrentQueue<string> _reported = new();
    private readonly PreferenceStore _ours;
    private readonly PreferenceStore _theirs;
    private readonly WatchedPreferences _watched;

    public WatchedPreferencesTests()
    {
        string file = Path.Combine(_dir, "preferences.json");
        _ours = new PreferenceStore(file, new Log());
        // A second store on the same file writes as another process would: past our gate.
        _theirs = new PreferenceStore(file, new Log());
        _watched = new WatchedPreferences(_ours, keys => { foreach (var k in keys) _reported.Enqueue(k); }, new Log())
        {
            // ReportedAfterWaitingFor and the 600 ms sleep below rely on these short times; raise
            // them together.
            Debounce = TimeSpan.FromMilliseconds(30),
            PollInterval = TimeSpan.FromMilliseconds(200),
        };
    }

    public void Dispose()
    {
        // The watcher stops before its folder is deleted.
        _watched.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Waits (bounded) until the reports hold at least these keys, then a little longer for strays.
    private string[] ReportedAfterWaitingFor(int count)
    {
        // Reaching the deadline does not throw: the reports so far are returned and the caller's
        // comparison fails on them.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (_reported.Count < count && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Longer than a poll interval plus the debounce (200 + 30 ms), so a wrong extra report has
        // time to show up.
        Thread.Sleep(300);
        return _reported.ToArray();
    }

    [Fact]
    public void An_outside_edit_reports_exactly_the_keys_that_changed()
    {
        _ours.SetString("FPS_key", "60");
        _ours.SetBool("Bubbles_key", true);
        // _watched already exists when _ours stores these two values behind its back, so this
        // Check takes them in as outside edits. Clearing the queue then leaves it to the edits
        // made below.
        _watched.Check();
        _reported.Clear();
        _watched.StartWatching();
        _theirs.SetInt("BackgroundColor_key", unchecked((int)0xFF203040));
        _theirs.SetString("FPS_key", "30");
        // Same value as before, so no report is expected.
        _theirs.SetBool("Bubbles_key", true);
        Assert.Equal(["BackgroundColor_key", "FPS_key"], ReportedAfterWaitingFor(2).Order());
        Assert.True(_watched.TryGet("FPS_key", PreferenceStoreType.String, out var fps));
        Assert.Equal("30", fps.Text);
    }

    [Fact]
    public void Our_own_writes_are_never_reported()
    {
        _watched.StartWatching();
        _watched.SetInt("LightColor_key", -1);
        _watched.SetString("MaterialsFish_key", "4");
        ((ISettingsStore)_watched).Set([new("Bubbles_key", PreferenceValue.FromBool(false)), new("FPS_key", PreferenceValue.FromString("24"))]);
        // About three poll intervals, so the watch has had its chances to mistake these writes for
        // outside edits.
        Thread.Sleep(600);
        Assert.Empty(_reported);
        Assert.True(_watched.TryGet("MaterialsFish_key", PreferenceStoreType.String, out var m));
        Assert.Equal("4", m.Text);
    }

    [Fact]
    public void An_outside_edit_that_lands_just_before_our_write_is_still_reported()
    {
        _theirs.SetString("TargetPaths_key", "2");
        _watched.SetString("FPS_key", "15");
        // Compared without a wait: SetString has to find and report the outside edit before it
        // returns.
        Assert.Equal(["TargetPaths_key"], _reported);
    }

    [Fact]
    public void A_removed_value_and_a_deleted_file_count_as_changes()
    {
        _watched.SetString("FPS_key", "15");
        _watched.SetBool("Bubbles_key", false);
        _theirs.Remove("FPS_key", PreferenceKind.String);
        _watched.Check();
        Assert.Equal(["FPS_key"], _reported);
        File.Delete(_ours.FilePath);
        // FPS_key went in the earlier check, so the deleted file adds just Bubbles_key.
        _watched.Check();
        Assert.Equal(["FPS_key", "Bubbles_key"], _reported);
    }

    [Fact]
    public void A_check_with_nothing_new_reports_nothing()
    {
        _watched.SetString("FPS_key", "15");
        // The first check meets our own write in the file, the second an unchanged file; both must
        // stay silent.
        _watched.Check();
        _watched.Check();
        Assert.Empty(_reported);
    }

    [Theory]
    [InlineData("a=1", "a=1", "", "")]
    [InlineData("a=1", "a=2", "", "a")]
    [InlineData("a=1", "", "", "a")]
    [InlineData("", "b=1", "", "b")]
    [InlineData("a=1,b=1", "a=2,b=2", "a", "b")]
    public void Changed_keys_are_the_differences_less_what_was_written(string before, string after, string written, string expected)
    {
        // Fills the int table and leaves the float, string and bool tables empty.
        static PreferenceSnapshot Ints(string text) => new(
            text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1])),
            new Dictionary<string, float>(), new Dictionary<string, string?>(), new Dictionary<string, bool>());
        // The written value is 0 whatever the snapshots hold. In the last case a goes from 1 to 2
        // and is still left out, so a written key is skipped by name and not by value.
        var writes = written.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(k => new KeyValuePair<string, PreferenceValue>(k, PreferenceValue.FromInt(0))).ToList();
        Assert.Equal(expected, string.Join(",", WatchedPreferences.ChangedKeys(Ints(before), Ints(after), writes)));
    }
}
