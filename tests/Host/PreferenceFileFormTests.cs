/*
 * Checks that writing a preference disturbs nothing else about its file: comments and layout,
 * mode, owner, symbolic link and lock. Most tests write raw text or set up a link in a temporary
 * directory, let a store make one or more edits, and compare the file itself with what is
 * expected. Others look at the messages logged for a key written twice, or at the order of sets
 * the store keeps per key. The tests need Linux, since they use Unix modes, links and chown; the
 * one that changes the owner runs only as root.
 */
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host;

/// <summary>
/// A write keeps the file the user's: its text outside the values written, its mode and owner,
/// and the one lock of the file whatever path leads to it.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferenceFileFormTests : IDisposable
{
    /// <summary>
    /// The start of a settings file, left open: each body appended to it must close the outer
    /// brace. The comment inside it would be lost by a store that parsed the file and wrote it out
    /// afresh.
    /// </summary>
    private const string Head = "{\n  // mine\n  \"format\": \"bettascape-preferences\", \"version\": 1,\n";

    private readonly StoreDirectory _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Each row holds a name for the failure message, the text after Head before the write, and the
    /// text expected once "b" is set to 5. The rows differ in where the new text has to go: over an
    /// old value, after the last key with a comma added, into empty braces, or as a new section
    /// that keeps the trailing comma style.
    /// </summary>
    public static TheoryData<string, string, string> Edits => new()
    {
        { "a value replaced", "  \"int\": { \"a\": 1, /* b next */ \"b\": 2 }\n}\n", "  \"int\": { \"a\": 1, /* b next */ \"b\": 5 }\n}\n" },
        { "a key added on its own line", "  \"int\": {\n    \"a\": 1\n  }\n}\n", "  \"int\": {\n    \"a\": 1,\n    \"b\": 5\n  }\n}\n" },
        { "a key added inline", "  \"int\": { \"a\": 1 } // the end\n}\n", "  \"int\": { \"a\": 1, \"b\": 5 } // the end\n}\n" },
        { "into an empty section", "  \"int\": {}\n}\n", "  \"int\": { \"b\": 5 }\n}\n" },
        { "a section added", "  \"bool\": { \"x\": true },\n}\n", "  \"bool\": { \"x\": true },\n  \"int\": { \"b\": 5 },\n}\n" },
        { "the last of a key written twice", "  \"int\": { \"b\": 1, \"b\": 2 }\n}\n", "  \"int\": { \"b\": 1, \"b\": 5 }\n}\n" },
    };

    [Theory, MemberData(nameof(Edits))]
    public void A_write_changes_only_the_value_it_writes(string what, string body, string after)
    {
        File.WriteAllText(_d.FilePath, Head + body);
        _d.OpenGiven().SetInt("b", 5);
        Assert.True(File.ReadAllText(_d.FilePath) == Head + after, what + ":\n" + File.ReadAllText(_d.FilePath));
        // A new store reads the value back, so it comes from the file and not from the memory of
        // the store that wrote it.
        Assert.Equal(5, _d.OpenGiven().GetInt("b", 0));
    }

    [Fact]
    public void A_removed_key_takes_its_comma_and_the_rest_stays()
    {
        File.WriteAllText(_d.FilePath, Head + "  \"int\": { \"a\": 1, \"b\": 2, \"c\": 3 }\n}\n");
        Assert.True(_d.OpenGiven().Remove("b", PreferenceType.Int));
        // One comma has to go with the key: "a" and "c" stay parted by a single one, with the
        // spacing as it was.
        Assert.Equal(Head + "  \"int\": { \"a\": 1, \"c\": 3 }\n}\n", File.ReadAllText(_d.FilePath));
    }

    [Fact]
    public void A_key_written_twice_is_said_in_one_line_and_the_last_is_read()
    {
        File.WriteAllText(_d.FilePath, Head + "  \"int\": { \"b\": 1, \"b\": 2 }\n}\n");
        Assert.Equal(2, _d.Open().GetInt("b", 0));
        var line = Assert.Single(_d.Messages.Entries).Message;
        Assert.Contains("\"b\" is written 2 times in the \"int\" section; only the last one is read", line);
    }

    [Theory]
    [InlineData("a write", new[] { "set" })]
    [InlineData("a read, then writes", new[] { "get", "set", "set" })]
    [InlineData("writes, then a read", new[] { "set", "set", "get" })]
    public void A_key_written_twice_is_said_once_by_a_store_that_writes_the_file(string what, string[] steps)
    {
        // The steps write only "a", so "b" stays doubled in the file and each later read or write
        // meets it again; the message must still come once per store.
        File.WriteAllText(_d.FilePath, Head + "  \"int\": { \"b\": 1, \"b\": 2 }\n}\n");
        var store = _d.Open();
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] == "get") Assert.Equal(2, store.GetInt("b", 0));
            else store.SetInt("a", i);
        }
        var line = Assert.Single(_d.Messages.Entries).Message;
        Assert.True(line.Contains("\"b\" is written 2 times in the \"int\" section; only the last one is read", StringComparison.Ordinal), what + ": " + line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mode_the_user_gave_the_file_is_kept_directly_and_through_a_link(bool link)
    {
        var target = _d.FilePath;
        // The two cases use different modes, 0640 through the link and 0600 directly, so one fixed
        // mode applied by the store could not pass both.
        var mode = link ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead : UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (link)
        {
            target = Path.Combine(_d.Root, "dotfiles.json");
            File.CreateSymbolicLink(_d.FilePath, target);
        }
        // The first write creates the file at the target. Only then can its mode be set, and the
        // two writes after it must keep that mode.
        new PreferenceStore(target).SetInt("a", 1);
        File.SetUnixFileMode(target, mode);
        _d.Open().SetInt("a", 2);
        _d.OpenGiven().SetInt("b", 3);
        Assert.Equal(mode, File.GetUnixFileMode(target));
        Assert.Equal((2, 3), (_d.Open().GetInt("a", 0), _d.Open().GetInt("b", 0)));
        // Renaming a new file over the link would leave a plain file here and the target with its
        // old values.
        Assert.Equal(link, new FileInfo(_d.FilePath).LinkTarget is not null);
    }

    [Fact]
    public void A_damaged_file_set_aside_is_replaced_by_one_of_the_same_mode()
    {
        File.WriteAllText(_d.FilePath, "not json");
        // Dated a minute back, the file does not look as if it had just been written.
        File.SetLastWriteTimeUtc(_d.FilePath, DateTime.UtcNow.AddMinutes(-1));
        File.SetUnixFileMode(_d.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _d.Open().SetInt("a", 1);
        Assert.Single(_d.Files(), f => f.StartsWith("preferences.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_d.FilePath));
    }

    [RootFact]
    public void The_owner_is_kept_when_root_writes_a_users_file()
    {
        _d.OpenGiven().SetInt("a", 1);
        const uint nobody = 65534;
        Assert.Equal(0, Chown(_d.FilePath, nobody, nobody));
        // Root writes this time. A file replaced by root would belong to root unless the store
        // gave it back to its owner.
        _d.OpenGiven().SetInt("a", 2);
        var status = FileStatus.Of(_d.FilePath)!.Value;
        Assert.Equal((nobody, nobody), (status.Owner, status.Group));
    }

    [Fact]
    public void A_link_and_its_target_share_one_lock_and_the_lock_stays_across_replacing_the_file()
    {
        var dotfiles = Path.Combine(_d.Root, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        var target = Path.Combine(dotfiles, "b.json");
        // The target does not exist yet, so the store has to resolve a link that leads to nothing
        // and still arrive at the target's path and lock.
        File.CreateSymbolicLink(_d.FilePath, target);
        var direct = new PreferenceStore(target);
        var linked = _d.OpenGiven();
        Assert.Equal(target, linked.RealPath);
        Assert.Equal(direct.LockPath, linked.LockPath);
        var before = direct.LockPath;
        direct.SetInt("a", 1);
        linked.SetInt("a", 2);
        Assert.Equal(before, direct.LockPath);
        // The lock belongs to one file, not to its folder: a neighbour in the same directory gets
        // another.
        Assert.NotEqual(before, new PreferenceStore(Path.Combine(dotfiles, "c.json")).LockPath);
        Assert.Equal(2, direct.GetInt("a", 0));
    }

    [Fact]
    public void Writers_through_a_link_and_through_its_target_lose_no_update()
    {
        var target = Path.Combine(_d.Root, "dotfiles.json");
        File.CreateSymbolicLink(_d.FilePath, target);
        new PreferenceStore(target).SetInt("n", 0);
        // Two writers add 150 each, so the reader must find 300. One goes through the link and one
        // straight to the target; with separate locks both could read the same count and one
        // addition would vanish.
        CountingWriters.AssertNoneLost(150, new PreferenceStore(target), _d.OpenGiven(), new PreferenceStore(target));
    }

    [Fact]
    public void A_set_that_changes_nothing_is_still_the_newest_word_on_its_key()
    {
        var s = _d.OpenGiven();
        s.SetInt("colour", 7);
        s.SetString("theme", "1");
        var bytes = File.ReadAllBytes(_d.FilePath);
        s.SetInt("colour", 7);
        Assert.Equal(bytes, File.ReadAllBytes(_d.FilePath));
        long colour = 0, theme = 0;
        // SetAt can be read only inside an edit, so this edit changes nothing and just copies the
        // two marks out.
        s.Edit(e => (colour, theme) = (e.SetAt("colour"), e.SetAt("theme")));
        // The order of sets was colour, theme, colour. Had the last one been skipped because the
        // value was already 7, colour would still rank before theme.
        Assert.True(colour > theme, $"colour {colour}, theme {theme}");
        // A value worked out from others is no newer word.
        s.Edit(e => e.SetDerived("colour", PreferenceValue.FromInt(8)));
        long derived = 0;
        s.Edit(e => derived = e.SetAt("colour"));
        Assert.Equal(colour, derived);
        Assert.Equal(8, s.GetInt("colour", 0));
    }

    /// <summary>
    /// Returns 0 on success, which the test asserts before it relies on the new owner.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int Chown(string path, uint owner, uint group);
}

/// <summary>A fact that needs root (to give a file to another user); skipped otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text instead of running
        // it.
        if (System.Environment.UserName != "root") Skip = "only root can give a file to another user.";
    }
}
