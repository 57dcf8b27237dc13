/*
 * Checks how a settings file with several hard links is written. Replacing such a file by a rename
 * would give one name a new inode and leave the others on the old text, so the tests compare
 * inodes and read the file through its second name. Writing in place can be cut off midway, so two
 * tests plant a recovery copy by hand, one whole and one damaged, and see what the next write
 * makes of it.
 */
using System.Runtime.InteropServices;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host;

/// <summary>
/// A settings file with more than one name (hard links) is written into, so every name keeps
/// showing the same settings; a file with one name is still replaced whole. A write into the file
/// that was cut off is finished by the next writer from the copy it left.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferenceHardLinkTests : IDisposable
{
    private const string Head = "{\n  \"format\": \"bettascape-preferences\",\n  \"version\": 1,\n";

    private readonly StoreDirectory _d = new();

    public void Dispose() => _d.Dispose();

    private string OtherName => Path.Combine(_d.Root, "backup-of-preferences.json");

    /// <summary>
    /// Must be the very name the store uses for its recovery copy, or the two tests that plant one
    /// would not be testing recovery.
    /// </summary>
    private string Copy => Path.Combine(_d.Dir, ".preferences.json.writing");

    [Theory]
    [InlineData("a value changed", "  \"int\": { \"a\": 1, \"b\": 22222 }\n}\n")]
    [InlineData("to a shorter text", "  \"int\": { \"a\": 1, \"b\": 22222, \"c\": 33333333, \"d\": 44444444 }\n}\n")]
    public void Every_name_of_a_hard_linked_file_shows_the_write(string what, string body)
    {
        File.WriteAllText(_d.FilePath, Head + body);
        File.SetUnixFileMode(_d.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        HardLink(_d.FilePath, OtherName);
        var inode = FileStatus.Of(_d.FilePath)!.Value.Inode;
        var store = _d.OpenGiven();
        store.SetInt("a", 5);
        // In the first case there is no "c" or "d", so these removals find nothing. In the second
        // they shorten the text, and a write in place must also cut off the old tail.
        store.Remove("c", PreferenceType.Int);
        store.Remove("d", PreferenceType.Int);
        var status = FileStatus.Of(_d.FilePath)!.Value;
        // The same inode with two links proves that the file was written into and that both names
        // still lead to it.
        Assert.True((inode, 2u) == (status.Inode, status.Links), $"{what}: the file was replaced");
        string text = File.ReadAllText(OtherName);
        Assert.Equal(text, File.ReadAllText(_d.FilePath));
        Assert.True(text == Head + "  \"int\": { \"a\": 5, \"b\": 22222 }\n}\n", what + ":\n" + text);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_d.FilePath));
        Assert.Equal(5, new PreferenceStore(OtherName).GetInt("a", 0));
        Assert.Equal(["preferences.json"], _d.Files());
    }

    [Fact]
    public void A_file_with_one_name_is_still_replaced_whole()
    {
        File.WriteAllText(_d.FilePath, Head + "  \"int\": { \"a\": 1 }\n}\n");
        var inode = FileStatus.Of(_d.FilePath)!.Value.Inode;
        _d.OpenGiven().SetInt("a", 2);
        Assert.NotEqual(inode, FileStatus.Of(_d.FilePath)!.Value.Inode);
        Assert.Equal(["preferences.json"], _d.Files());
    }

    [Fact]
    public void A_write_into_the_file_that_was_cut_off_is_finished_by_the_next_one()
    {
        // The copy was on disk, the file half written, when the machine stopped.
        var whole = Head + "  \"int\": { \"a\": 5 }\n}\n";
        // Thirty characters end inside the value of "format", so the file alone cannot be parsed.
        File.WriteAllText(_d.FilePath, whole[..30]);
        File.SetLastWriteTimeUtc(_d.FilePath, DateTime.UtcNow.AddMinutes(-1));
        HardLink(_d.FilePath, OtherName);
        File.WriteAllText(Copy, whole);
        _d.OpenGiven().SetInt("b", 1);
        // The 5 can come only from the copy and "b" only from the new write: the store restored
        // first and then edited.
        Assert.Equal(Head + "  \"int\": { \"a\": 5, \"b\": 1 }\n}\n", File.ReadAllText(OtherName));
        Assert.False(File.Exists(Copy));
        Assert.Equal(["preferences.json"], _d.Files());
    }

    [Fact]
    public void A_copy_that_was_itself_cut_off_is_dropped_and_the_file_kept()
    {
        File.WriteAllText(_d.FilePath, Head + "  \"int\": { \"a\": 1 }\n}\n");
        HardLink(_d.FilePath, OtherName);
        // This copy breaks off after a key, so it cannot be trusted over the file, whose "a" of 1
        // must survive.
        File.WriteAllText(Copy, Head + "  \"int\": { \"a\"");
        _d.OpenGiven().SetInt("b", 2);
        Assert.Equal(Head + "  \"int\": { \"a\": 1, \"b\": 2 }\n}\n", File.ReadAllText(OtherName));
        Assert.False(File.Exists(Copy));
    }

    internal static void HardLink(string existing, string name)
    {
        // The error number has to be read straight after the call, before another native call that
        // records its error replaces it.
        if (Link(existing, name) != 0) throw new IOException($"link failed: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
