/*
 * Runs PreferenceStore against a real JSON file and checks what reaches the disk. Many tests write
 * through one store and read through a fresh `_d.Open()`, so a value counts only once it has
 * passed through the file. `Open` gives a store that treats the path as the default file: it makes
 * missing folders and sets an unreadable file aside before writing. `OpenGiven` gives one for a
 * path the user named, which refuses in both cases. xUnit builds a new instance for each test case
 * and disposes it afterwards.
 */
using System.Globalization;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// `Files()` leaves the lock file out: after a write it lists `preferences.json` alone, though
    /// the lock lies in the same folder.
    /// </summary>
    private readonly StoreDirectory _d = new();

    public void Dispose() => _d.Dispose();

    [Fact]
    public void A_getter_returns_the_value_last_set_by_its_own_type_else_the_default()
    {
        var s = _d.Open();
        Assert.Equal(7, s.GetInt("k", 7));
        s.SetInt("k", 1);
        s.SetInt("k", 2);
        // Values are kept by type and key, so this text under `k` does not replace the int 2, and
        // the float and bool under `k` still give their defaults.
        s.SetString("k", "text");
        Assert.Equal(2, s.GetInt("k", 7));
        Assert.Equal("text", s.GetString("k", "d"));
        Assert.Equal(0.5f, s.GetFloat("k", 0.5f));
        Assert.True(s.GetBool("k", true));
        s.SetBool("b", false);
        Assert.False(s.GetBool("b", true));
        // A stored null is a value of its own: reading it gives null, where an absent key would
        // give `d`.
        s.SetString("n", null);
        Assert.Null(s.GetString("n", "d"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-3.4028235E+38f)]
    [InlineData(1.401298E-45f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0f)]
    public void Floats_survive_the_file_exactly(float value)
    {
        _d.Open().SetFloat("f", value);
        // Bits are compared because -0 equals 0 as a number. The default 1 is none of the inputs,
        // so a lost value cannot pass. JSON has no number for NaN or the infinities, which need
        // another spelling in the file.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(_d.Open().GetFloat("f", 1f)));
    }

    /// <summary>
    /// The last row has its top bit set, as an opaque colour does: 0xFF00B5FF read as a signed int
    /// is -16730625, so the sign must survive too.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(unchecked((int)0xFF00B5FF))]
    public void Ints_survive_the_file_exactly(int value)
    {
        _d.Open().SetInt("i", value);
        Assert.Equal(value, _d.Open().GetInt("i", 0));
    }

    [Fact]
    public void Texts_with_any_characters_survive_and_the_file_is_readable_json()
    {
        const string odd = "quote \" backslash \\ newline \n tab \t fish \U0001F41F nul \0 é";
        var s = _d.Open();
        s.SetString("odd key \"1\"", odd);
        s.SetInt("Fps_key", 30);
        s.SetBool("Gyro_key", true);
        s.SetFloat("Scale_key", 0.5f);
        Assert.Equal(odd, _d.Open().GetString("odd key \"1\"", null));
        var text = File.ReadAllText(_d.FilePath);
        Assert.Contains("\"format\": \"bettascape-preferences\"", text);
        Assert.Contains("\"Fps_key\": 30", text);
        Assert.Contains("\"Gyro_key\": true", text);
        Assert.Contains("\"Scale_key\": 0.5", text);
    }

    [Fact]
    public void A_hand_edited_file_with_comments_and_trailing_commas_is_read()
    {
        File.WriteAllText(_d.FilePath, """
            {
              // edited by hand
              "format": "bettascape-preferences",
              "version": 1,
              "int": { "Fps_key": 24, },
              "bool": { "Gyro_key": false },
            }
            """);
        var s = _d.Open();
        Assert.Equal(24, s.GetInt("Fps_key", 60));
        Assert.False(s.GetBool("Gyro_key", true));
        // No message means that the comments, the trailing commas and the absent `float` and
        // `string` sections are accepted as normal, without a warning.
        Assert.Empty(_d.Messages.Entries);
    }

    [Fact]
    public void The_store_reads_the_file_fresh_so_another_writer_is_seen()
    {
        var a = _d.Open();
        var b = _d.Open();
        a.SetInt("x", 1);
        // `b` was opened before `a` wrote. Had it saved a copy taken at opening, `x` would be gone
        // from the file.
        b.SetInt("y", 2);
        Assert.Equal(1, b.GetInt("x", 0));
        Assert.Equal(2, a.GetInt("y", 0));
        var snap = a.Snapshot();
        Assert.Equal(2, snap.Count);
    }

    [Fact]
    public void Remove_and_clear_drop_values()
    {
        var s = _d.Open();
        s.SetInt("k", 1);
        s.SetString("k", "v");
        // Removal goes by key and type and returns whether there was something to drop, hence true
        // and then false.
        Assert.True(s.Remove("k", PreferenceType.Int));
        Assert.False(s.Remove("k", PreferenceType.Int));
        Assert.Equal(9, s.GetInt("k", 9));
        Assert.Equal("v", s.GetString("k", null));
        s.Clear();
        Assert.Equal(0, s.Snapshot().Count);
    }

    [Fact]
    public void Writes_leave_only_the_file_and_its_lock_beside_it_and_reads_create_nothing()
    {
        var s = _d.Open();
        Assert.Equal(3, s.GetInt("k", 3));
        Assert.Empty(_d.Files());
        Assert.False(File.Exists(s.LockPath));
        for (int i = 0; i < 20; i++) s.SetInt("k", i);
        // The lock stays beside the file, hidden, and nothing else does.
        Assert.Equal([StoreDirectory.LockName, "preferences.json"], Directory.GetFiles(_d.Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine(_d.Dir, StoreDirectory.LockName), s.LockPath);
        // The lock path follows from the file path: both kinds of store share one lock for one
        // file, and another file has another lock.
        Assert.Equal(s.LockPath, _d.OpenGiven().LockPath);
        Assert.NotEqual(s.LockPath, new PreferenceStore(_d.FilePath + "2").LockPath);
    }

    [Fact]
    public void Missing_folders_are_made_for_the_default_file_only()
    {
        // This overload deletes only an empty folder, so it must run before anything is written.
        Directory.Delete(_d.Dir);
        _d.OpenGiven().Snapshot();
        var given = Assert.Throws<PreferenceFileException>(() => _d.OpenGiven().SetInt("k", 1));
        Assert.Contains("does not exist", given.Message);
        Assert.False(Directory.Exists(_d.Dir));
        _d.Open().SetInt("k", 1);
        Assert.Equal(["preferences.json"], _d.Files());
    }

    [Fact]
    public void A_stale_temporary_file_from_a_dead_writer_is_removed_by_the_next_write()
    {
        var s = _d.Open();
        s.SetInt("k", 1);
        // The name is the file's own path with sixteen hex digits and `.tmp` added. Left alone, it
        // would show in `Files()` as a second entry.
        File.WriteAllText(_d.FilePath + ".0123456789abcdef.tmp", "{ half a fi");
        s.SetInt("k", 2);
        Assert.Equal(["preferences.json"], _d.Files());
    }

    [Fact]
    public void Many_threads_writing_different_keys_lose_nothing()
    {
        var a = _d.Open();
        var b = _d.Open();
        // Even numbers go through `a` and odd ones through `b`, so writers meet both within one
        // store and between two. Two writes that started from the same old text would lose a key,
        // and the count would fall below 80.
        Parallel.For(0, 80, i => (i % 2 == 0 ? a : b).SetInt($"k{i}", i));
        var snap = a.Snapshot();
        Assert.Equal(80, snap.CountOf(PreferenceType.Int));
        for (int i = 0; i < 80; i++) Assert.Equal(i, snap.Int($"k{i}"));
    }

    [Fact]
    public void An_edit_writes_many_values_at_once_and_a_failing_edit_writes_nothing()
    {
        var s = _d.Open();
        s.SetInt("keep", 1);
        s.Edit(e =>
        {
            Assert.Equal(1, e.Before.Int("keep"));
            e.SetInt("a", 2);
            e.SetString("b", "x");
            e.Remove("keep", PreferenceType.Int);
        });
        var snap = s.Snapshot();
        Assert.Equal(2, snap.Int("a"));
        Assert.Equal("x", snap.Text("b"));
        Assert.False(snap.TryGet("keep", PreferenceType.Int, out _));
        var before = File.ReadAllBytes(_d.FilePath);
        // The exception passes through `Edit` to the caller, and the 99 set before it never
        // reaches the file.
        Assert.Throws<InvalidOperationException>(() => s.Edit(e =>
        {
            e.SetInt("a", 99);
            throw new InvalidOperationException("changed my mind");
        }));
        Assert.Equal(before, File.ReadAllBytes(_d.FilePath));
    }

    [Fact]
    public void A_null_key_is_refused()
    {
        var s = _d.Open();
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => s.GetInt(null!, 1));
        Assert.False(File.Exists(_d.FilePath));
    }

    /// <summary>
    /// Some rows are broken JSON, others are sound JSON that is not a preference file of a known
    /// version. The first column is a label.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "not json at all {" },
        { "empty", "" },
        { "torn", "{ \"format\": \"bettascape-preferences\", \"version\": 1, \"int\": { \"a\": 1" },
        { "array", "[1, 2, 3]" },
        { "not ours", "{ \"theme\": \"dark\" }" },
        { "other format", "{ \"format\": \"something-else\", \"version\": 1 }" },
        { "newer version", "{ \"format\": \"bettascape-preferences\", \"version\": 2 }" },
        { "invalid utf-8", "\u00FF\u00FE{" },
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_file_that_cannot_be_read_is_left_as_it_is_by_reads_and_set_aside_only_by_a_write_to_the_default_file(string what, string content)
    {
        // Encoding that row's text would give the valid bytes C3 BF C3 BE 7B, so the raw bytes FF
        // FE 7B are written in its place.
        var bytes = what == "invalid utf-8" ? new byte[] { 0xFF, 0xFE, (byte)'{' } : System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_d.FilePath, bytes);
        // Left so a while ago: not an editor's save in progress, which is waited for.
        File.SetLastWriteTimeUtc(_d.FilePath, DateTime.UtcNow.AddMinutes(-1));
        var s = _d.Open();
        Assert.Equal(5, s.GetInt("a", 5));
        Assert.Equal(5, _d.OpenGiven().GetInt("a", 5));
        Assert.Equal(bytes, File.ReadAllBytes(_d.FilePath));
        Assert.Equal(["preferences.json"], _d.Files());
        Assert.All(_d.Messages.Entries, e => Assert.Contains("left as it is", e.Message));

        // Named with --prefs, the file may be anyone's: a write refuses it and changes nothing.
        if (bytes.Length > 0)
        {
            // An empty file does not come here: it holds nothing to lose, and a write to a named
            // empty file succeeds, as the link test shows.
            var refused = Assert.Throws<PreferenceFileException>(() => _d.OpenGiven().SetInt("a", 1));
            Assert.Contains($"'{_d.FilePath}'", refused.Message);
            Assert.Equal(bytes, File.ReadAllBytes(_d.FilePath));
            Assert.Equal(["preferences.json"], _d.Files());
        }

        int before = _d.Messages.Entries.Count;
        s.SetInt("a", 1);
        Assert.Equal(1, _d.Open().GetInt("a", 5));
        if (bytes.Length == 0) return;
        var aside = Assert.Single(_d.Files(), f => f.StartsWith("preferences.json.damaged-", StringComparison.Ordinal));
        var asidePath = Path.Combine(_d.Dir, aside);
        Assert.Equal(bytes, File.ReadAllBytes(asidePath));
        var warning = Assert.Single(_d.Messages.Entries.Skip(before));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{_d.FilePath}'", warning.Message);
        Assert.Contains($"'{asidePath}'", warning.Message);
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        var s = _d.Open();
        File.WriteAllText(_d.FilePath, "first");
        s.SetInt("k", 1);
        File.WriteAllText(_d.FilePath, "second");
        s.SetInt("k", 2);
        // Contents are sorted because the order of the copies' names is not part of the rule. A
        // reused name would leave one text missing.
        var asides = _d.Files().Where(f => f.Contains(".damaged-")).Select(f => File.ReadAllText(Path.Combine(_d.Dir, f))).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void A_settings_file_reached_through_a_link_is_written_through_it()
    {
        var real = Path.Combine(_d.Root, "dotfiles.json");
        File.WriteAllText(real, "");
        File.CreateSymbolicLink(_d.FilePath, real);
        _d.OpenGiven().SetInt("k", 4);
        // `LinkTarget` is null for a plain file, so this fails if a write replaces the link
        // instead of the file behind it.
        Assert.NotNull(new FileInfo(_d.FilePath).LinkTarget);
        Assert.Equal(4, new PreferenceStore(real).GetInt("k", 0));
    }

    [Theory]
    [InlineData("/tmp/cfg", "/tmp/cfg/bettascape/preferences.json")]
    [InlineData(null, "~/.config/bettascape/preferences.json")]
    [InlineData("", "~/.config/bettascape/preferences.json")]
    [InlineData("not/absolute", "~/.config/bettascape/preferences.json")]
    public void The_default_path_is_under_the_config_directory(string? xdgConfigHome, string expected)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Answers for this one variable and leaves the process environment untouched. An empty or
        // relative value counts as unset; `~` is replaced below because a constant cannot hold the
        // home folder.
        string? Env(string name) => name == "XDG_CONFIG_HOME" ? xdgConfigHome : null;
        Assert.Equal(expected.Replace("~", home), PreferenceStore.DefaultPath(Env));
    }

    [Fact]
    public void The_file_is_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as `1,5`, which would not be a JSON number.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            _d.Open().SetFloat("f", 1.5f);
            Assert.Contains("\"f\": 1.5", File.ReadAllText(_d.FilePath));
            Assert.Equal(1.5f, _d.Open().GetFloat("f", 0f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
