/*
 * Tests how PreferenceService brings together three sources of change to one preferences file:
 * edits from outside, the panel's Write and the wallpaper's WriteFromWallpaper. _ours is the store
 * the service works with, and _theirs is a second store on the same path whose writes the service
 * has to discover. Found changes reach Record, which queues the key names in _reported for the
 * asserts. Some tests start the watch and wait with Eventually; others call Check or a write and
 * assert at once. The service starts from the values it finds when built, so a test touches
 * Service before an outside edit it wants reported.
 */
using System.Collections.Concurrent;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Host.Watching;
using Xunit;

namespace Bettascape.Tests.Host.Watching;

public sealed class PreferenceServiceTests : IDisposable
{
    private readonly StoreDirectory _d = new();
    private readonly ConcurrentQueue<string> _reported = new();
    private readonly PreferenceStore _ours;
    private readonly PreferenceStore _theirs;
    private readonly Lazy<PreferenceService> _service;

    public PreferenceServiceTests()
    {
        _ours = _d.Open();
        // A second store on the same file writes as another process would: past our gate.
        _theirs = new PreferenceStore(_d.FilePath, new Log());
        _service = new(() => new PreferenceService(_ours, Record, _d.Log)
        {
            Debounce = TimeSpan.FromMilliseconds(30),
            PollInterval = TimeSpan.FromMilliseconds(200),
            UnreadableGrace = TimeSpan.FromMilliseconds(Grace),
        });
    }

    /// <summary>
    /// In milliseconds. It is longer than the 500 ms pause in the test that saves in two pieces, so
    /// no warning may appear there, and well under the ten seconds Eventually allows, so the
    /// warning can be waited for elsewhere.
    /// </summary>
    private const int Grace = 1500;

    private PreferenceService Service => _service.Value;

    /// <summary>
    /// The service's callback. The watch may run it off the test's thread, hence the concurrent
    /// queue. Keys are queued as often as they come, so tests that only ask which keys changed
    /// apply Distinct first.
    /// </summary>
    private void Record(OutsideChange change)
    {
        foreach (var k in change.Keys) _reported.Enqueue(k);
        // The wallpaper has them at once here; the host marks it once its callback thread is through.
        Service.Delivered(change.Sequence);
    }

    public void Dispose()
    {
        // A test that never used Service, such as Changed_keys_are_the_differences, must not have
        // one built here only to be disposed. The service goes before the directory it looks at.
        if (_service.IsValueCreated) Service.Dispose();
        _d.Dispose();
    }

    /// <summary>
    /// Looks every 10 ms and tests the condition before the deadline, so the condition runs at
    /// least once. It returns false on timeout instead of throwing, which leaves the message to the
    /// caller's assert.
    /// </summary>
    private static bool Eventually(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private static KeyValuePair<string, PreferenceValue> Text(string key, string value) => new(key, PreferenceValue.FromString(value));

    /// <summary>
    /// The third outside write gives Bubbles_key the value it already has, so the file is written
    /// but that key must not be reported. Distinct and the sorting allow for the edits being found
    /// in one look or in several.
    /// </summary>
    [Fact]
    public void An_outside_edit_reports_exactly_the_keys_that_changed()
    {
        _ours.SetString("FPS_key", "60");
        _ours.SetBool("Bubbles_key", true);
        Service.StartWatching();
        _theirs.SetInt("BackgroundColor_key", unchecked((int)0xFF203040));
        _theirs.SetString("FPS_key", "30");
        _theirs.SetBool("Bubbles_key", true);
        Assert.True(Eventually(() => Service.GetString("FPS_key", null) == "30"), "the edit was not seen");
        Assert.True(Eventually(() => _reported.Count >= 2));
        Assert.Equal(["BackgroundColor_key", "FPS_key"], _reported.Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Our_own_writes_are_never_reported_and_are_read_from_memory()
    {
        Service.StartWatching();
        Service.WriteFromWallpaper("LightColor_key", PreferenceValue.FromInt(-1));
        Service.Write([Text("MaterialsFish_key", "4"), new("Bubbles_key", PreferenceValue.FromBool(false))]);
        // Whatever the watch does with our writes, a later outside edit is what it reports.
        _theirs.SetString("TargetPaths_key", "2");
        // Nothing can be waited for when the point is that no report comes, so the outside edit
        // made last marks the end: once it is in the queue, it must be there alone.
        Assert.True(Eventually(() => _reported.Contains("TargetPaths_key")));
        Assert.Equal(["TargetPaths_key"], _reported);
        Assert.Equal("4", Service.GetString("MaterialsFish_key", null));
        Assert.Equal(-1, Service.GetInt("LightColor_key", 0));
    }

    /// <summary>
    /// Neither the watch nor Check runs here, so Write itself has to notice the outside edit and
    /// report it before it returns. Its own FPS_key stays out of the report.
    /// </summary>
    [Fact]
    public void An_outside_edit_that_lands_just_before_our_write_is_still_reported()
    {
        _ = Service;
        _theirs.SetString("TargetPaths_key", "2");
        Service.Write([Text("FPS_key", "15")]);
        Assert.Equal(["TargetPaths_key"], _reported);
        Assert.Equal("2", Service.GetString("TargetPaths_key", null));
    }

    [Fact]
    public void A_removed_value_and_a_deleted_file_count_as_changes()
    {
        Service.Write([Text("FPS_key", "15"), new("Bubbles_key", PreferenceValue.FromBool(false))]);
        _theirs.Remove("FPS_key", PreferenceType.String);
        Service.Check();
        Assert.Equal(["FPS_key"], _reported);
        File.Delete(_ours.FilePath);
        // A missing file reads as having no values. FPS_key was already gone, so Bubbles_key is
        // the one key left to report, and the next Check finds no further difference.
        Service.Check();
        Assert.Equal(["FPS_key", "Bubbles_key"], _reported);
        Service.Check();
        Assert.Equal(2, _reported.Count);
    }

    [Fact]
    public void An_unreadable_file_keeps_the_last_good_values_writes_nothing_and_warns_once_after_the_grace()
    {
        _ours.SetString("FPS_key", "60");
        Service.StartWatching();
        foreach (var bad in new[] { "", "{ \"format\": \"bettascape-pref", "not json at all" })
        {
            File.WriteAllText(_d.FilePath, bad);
            Assert.True(Eventually(() => Service.Unreadable), $"'{bad}' was not seen");
            Assert.Equal("60", Service.GetString("FPS_key", null));
        }
        // A file that cannot be read is not taken for one whose keys were removed; that would have
        // reported FPS_key.
        Assert.Empty(_reported);
        Assert.True(Eventually(() => _d.Messages.Messages().Any(l => l.Contains("cannot be read", StringComparison.Ordinal))), "no warning after the grace");
        Assert.Equal("not json at all", File.ReadAllText(_d.FilePath));
        Assert.Equal(["preferences.json"], _d.Files());
        // Three different bad contents in a row make one spell of being unreadable, and so one
        // warning.
        Assert.Single(_d.Messages.Messages(), l => l.Contains("the last good values are kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_written_twice_is_said_once_through_the_watch_and_the_wallpapers_writes()
    {
        // Of two entries for the same key the later stands, here 60 over 30. The message about it
        // must come once, although Check, both writes and the direct read below all go to the
        // store.
        File.WriteAllText(_d.FilePath, "{ \"format\": \"bettascape-preferences\", \"version\": 1, \"string\": { \"FPS_key\": \"30\", \"FPS_key\": \"60\" } }");
        Service.Check();
        Assert.Equal("60", Service.GetString("FPS_key", null));
        Service.Write([Text("TargetPaths_key", "3")]);
        Service.Write([Text("TargetPaths_key", "4")]);
        Assert.True(Eventually(() => _ours.Read().Values.TryGet("TargetPaths_key", PreferenceType.String, out var v) && v.Text == "4"), "the writes were not stored");
        Service.Check();
        Assert.Single(_d.Messages.Messages(), l => l.Contains("\"FPS_key\" is written 2 times", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file starts with FPS 60 and the edit makes it 24, while the panel asks for FPS 15 and
    /// TargetPaths 3 in the middle of the save. The result is FPS 24, because the edit changed that
    /// key, TargetPaths 3, because it did not, and the untouched background colour 1.
    /// </summary>
    [Fact]
    public void A_hand_edit_saved_in_place_in_pieces_is_what_stands()
    {
        _ours.SetString("FPS_key", "60");
        _ours.SetInt("BackgroundColor_key", 1);
        Service.StartWatching();
        var text = File.ReadAllText(_d.FilePath).Replace("\"60\"", "\"24\"", StringComparison.Ordinal);
        // Truncate empties the same file in place, as some editors save, and the sharing mode lets
        // the service open it while this handle is still writing.
        using (var f = new FileStream(_d.FilePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite))
        {
            // Forty characters break off inside the JSON, so what is on disk cannot be parsed
            // until the rest follows.
            f.Write(System.Text.Encoding.UTF8.GetBytes(text[..40]));
            f.Flush();
            // A panel change while the file is half written is held back, never written over it.
            Assert.True(Eventually(() => Service.Unreadable));
            Service.Write([Text("FPS_key", "15"), Text("TargetPaths_key", "3")]);
            Assert.Equal(text[..40], File.ReadAllText(_d.FilePath));
            // The deliberate pause between the two pieces of the save.
            Thread.Sleep(500);
            f.Write(System.Text.Encoding.UTF8.GetBytes(text[40..]));
        }
        Assert.True(Eventually(() => Service.GetString("FPS_key", null) == "24" && !Service.Unreadable), "the edit was not taken");
        // The edit is later than the held FPS value; the held key the edit left alone is stored.
        Assert.True(Eventually(() => _ours.GetString("TargetPaths_key", null) == "3"));
        Assert.Equal("24", _ours.GetString("FPS_key", null));
        Assert.Equal(1, _ours.GetInt("BackgroundColor_key", 0));
        Assert.Equal(["preferences.json"], _d.Files());
        Assert.DoesNotContain(_d.Messages.Messages(), l => l.Contains("last good values", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_default_file_is_set_aside_only_when_a_held_write_outlasts_the_grace()
    {
        var config = Path.Combine(_d.Dir, "config");
        // With no path given, this stand-alone environment leads the store's default location into
        // the test directory, away from the user's own preferences.
        var env = (string name) => name switch { "XDG_CONFIG_HOME" => config, "XDG_RUNTIME_DIR" => _d.Dir, _ => null };
        var store = new PreferenceStore(null, _d.Log, env);
        Assert.True(store.IsDefaultLocation);
        store.SetString("FPS_key", "60");
        using var service = new PreferenceService(store, _ => { }, _d.Log) { UnreadableGrace = TimeSpan.FromMilliseconds(300) };
        File.WriteAllText(store.FilePath, "garbage");
        service.Check();
        service.Write([Text("TargetPaths_key", "2")]);
        // The write has returned but is only held: within the 300 ms grace the damaged file must
        // stay as it is.
        Assert.Equal("garbage", File.ReadAllText(store.FilePath));
        Assert.True(Eventually(() => store.Read().Values.TryGet("TargetPaths_key", PreferenceType.String, out _)), "the held write was not stored after the grace");
        Assert.Equal("garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!, "*.damaged-*"))));
        // FPS_key was in the damaged file's last good state, not in the held write, so the new
        // file is made from the remembered values plus the held ones.
        Assert.Equal("60", store.GetString("FPS_key", null));
        Assert.Equal("2", store.GetString("TargetPaths_key", null));
        // The new preferences and the damaged copy, with the lock file left out of the count.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!).Count(f => Path.GetFileName(f) != StoreDirectory.LockName));
    }

    /// <summary>
    /// A change delivered during one frame is still unanswered in the next, so a wallpaper write to
    /// that key loses there. After one more FrameStarted the same kind of write wins. The rule goes
    /// by key: FishSpecularColor_key had no outside change and is stored at once.
    /// </summary>
    [Fact]
    public void A_wallpaper_write_loses_to_an_outside_change_it_has_not_had_a_frame_to_answer()
    {
        _ = Service;
        Service.FrameStarted();
        // A theme and then a colour set from outside, found in one look.
        _theirs.SetString("MaterialsFish_key", "3");
        _theirs.SetInt("FishColor_key", 0x7D1334);
        Service.Check();
        // The colour was written second but comes first, so keys found in one look do not follow
        // the order of writing.
        Assert.Equal(["FishColor_key", "MaterialsFish_key"], _reported);
        // The frame that answers the theme change writes the theme's colour back.
        Service.FrameStarted();
        Service.WriteFromWallpaper("FishColor_key", PreferenceValue.FromInt(0x00CDBE));
        Service.WriteFromWallpaper("FishSpecularColor_key", PreferenceValue.FromInt(5));
        Assert.Equal(0x7D1334, _ours.GetInt("FishColor_key", 0));
        Assert.Equal(5, _ours.GetInt("FishSpecularColor_key", 0));
        Assert.Equal(0x7D1334, Service.GetInt("FishColor_key", 0));
        // The wallpaper hears the key again, to take the value that stands.
        Assert.Equal(["FishColor_key", "MaterialsFish_key", "FishColor_key"], _reported);
        // A frame later, a write is the wallpaper's own newer decision.
        Service.FrameStarted();
        Service.WriteFromWallpaper("FishColor_key", PreferenceValue.FromInt(0x112233));
        Assert.Equal(0x112233, _ours.GetInt("FishColor_key", 0));
    }

    /// <summary>
    /// Memory holds 1 and the file 2 for both keys when the writes of 3 arrive. The wallpaper's
    /// leaves 2 standing, the panel's puts 3 in the file, and both outside changes are reported
    /// although nobody called Check.
    /// </summary>
    [Fact]
    public void A_wallpaper_write_loses_to_an_outside_change_not_yet_seen_but_a_panel_write_does_not()
    {
        Service.Write([new("FishColor_key", PreferenceValue.FromInt(1)), new("LightColor_key", PreferenceValue.FromInt(1))]);
        _theirs.SetInt("FishColor_key", 2);
        _theirs.SetInt("LightColor_key", 2);
        Service.WriteFromWallpaper("FishColor_key", PreferenceValue.FromInt(3));
        Assert.Equal(2, _ours.GetInt("FishColor_key", 0));
        Service.Write([new("LightColor_key", PreferenceValue.FromInt(3))]);
        Assert.Equal(3, _ours.GetInt("LightColor_key", 0));
        Assert.Equal(["FishColor_key", "LightColor_key"], _reported.Distinct().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A key counts as changed when it is added, removed or given another value. The result is
    /// joined with commas, so the order of the keys is tested too.
    /// </summary>
    [Theory]
    [InlineData("a=1", "a=1", "")]
    [InlineData("a=1", "a=2", "a")]
    [InlineData("a=1", "", "a")]
    [InlineData("", "b=1", "b")]
    [InlineData("a=1,b=1", "a=2,b=2", "a,b")]
    public void Changed_keys_are_the_differences(string before, string after, string expected)
    {
        // Turns "a=1,b=2" into two Int entries. Empty text gives an empty snapshot only because
        // empty pieces are dropped; otherwise the lone empty piece would have no p[1].
        static PreferenceSnapshot Ints(string text) => new(
            text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('='))
                .ToDictionary(p => new PreferenceKey(p[0], PreferenceType.Int), p => PreferenceValue.FromInt(int.Parse(p[1]))));
        Assert.Equal(expected, string.Join(",", PreferenceService.ChangedKeys(Ints(before), Ints(after))));
    }
}
