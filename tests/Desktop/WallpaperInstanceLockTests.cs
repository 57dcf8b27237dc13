/*
 * Checks the lock files that keep one wallpaper per display and monitor, and the choice of the
 * folder they lie in. TryTake returns a holder that keeps the lock until it is disposed, or null
 * while another holder has it. DefaultDirectory picks the folder from the environment lookup given
 * to XdgDirectories, and the tests plant folders of another user to see which ones it turns down.
 * Those tests need root, because they change owners with chown through the Run helper.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class WallpaperInstanceLockTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bettascape-lock-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Not created here, so TryTake has to make it; listing its files would otherwise throw.
    /// </summary>
    private string Folder => Path.Combine(_root, "locks");

    // The names earlier builds took (SHA-256 of the name where anything was replaced), so an
    // older wallpaper still running and a new one share the lock.
    [Fact]
    public void Names_with_replaced_characters_keep_their_hash()
    {
        using var held = WallpaperInstanceLock.TryTake(":0", "DP-1", Folder);
        Assert.NotNull(held);
        // The colon in ":0" became an underscore, so a hash follows the display's name; DP-1 had
        // nothing replaced and gets none.
        Assert.Equal(["wallpaper-_0-19e89348-monitor-DP-1.lock"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void One_holder_per_display_and_monitor_name_and_one_supervisor_per_display()
    {
        // The block sets the holder's lifetime: inside it a second take of the same names fails,
        // and after it the take has to succeed, which shows that disposing frees the lock.
        using (var first = WallpaperInstanceLock.TryTake(":0", "DP-1", Folder))
        {
            Assert.NotNull(first);
            Assert.Null(WallpaperInstanceLock.TryTake(":0", "DP-1", Folder));
            using var otherMonitor = WallpaperInstanceLock.TryTake(":0", "DP-2", Folder);
            using var otherDisplay = WallpaperInstanceLock.TryTake(":1", "DP-1", Folder);
            // A null monitor takes the supervisor's lock, which is apart from the monitor locks of
            // the same display but again allows one holder.
            using var supervisor = WallpaperInstanceLock.TryTake(":0", null, Folder);
            Assert.NotNull(otherMonitor);
            Assert.NotNull(otherDisplay);
            Assert.NotNull(supervisor);
            Assert.Null(WallpaperInstanceLock.TryTake(":0", null, Folder));
        }
        using var again = WallpaperInstanceLock.TryTake(":0", "DP-1", Folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void Names_cannot_leave_the_folder_and_names_that_clean_alike_stay_apart()
    {
        using var held = WallpaperInstanceLock.TryTake("../../etc/x:0", "../../passwd", Folder);
        using var spaced = WallpaperInstanceLock.TryTake(":0", "DP 1", Folder);
        using var underscored = WallpaperInstanceLock.TryTake(":0", "DP_1", Folder);
        Assert.NotNull(held);
        Assert.NotNull(spaced);
        Assert.NotNull(underscored);
        // "DP 1" and "DP_1" would share a file if a space were merely turned into an underscore,
        // so three files show that the names are kept apart. The path parts in the first name must
        // end up inside a file name, not in a folder.
        Assert.Equal(3, Directory.GetFiles(Folder).Length);
        Assert.Empty(Directory.GetDirectories(Folder));
    }

    /// <summary>
    /// What already stands at the usual temporary path when the folder is chosen.
    /// </summary>
    public enum Planted
    {
        Nothing,
        AnotherUsersFolder,
        LinkToAnotherUsersFolder,
        OwnFolderOthersMayWrite,
    }

    [RootTheory]
    [InlineData(Planted.Nothing, false)]
    [InlineData(Planted.AnotherUsersFolder, true)]
    [InlineData(Planted.LinkToAnotherUsersFolder, true)]
    [InlineData(Planted.OwnFolderOthersMayWrite, true)]
    [SupportedOSPlatform("linux")]
    public void Without_a_runtime_folder_the_temporary_one_is_used_only_when_it_is_the_users_own(Planted planted, bool fallsBack)
    {
        string temporary = Path.Combine(_root, "tmp"), cache = Path.Combine(_root, "cache"), elsewhere = Path.Combine(_root, "chosen-by-other");
        Directory.CreateDirectory(temporary);
        string usual = Path.Combine(temporary, $"bettascape-{Environment.UserName}");
        switch (planted)
        {
            case Planted.AnotherUsersFolder:
                Directory.CreateDirectory(usual);
                Run("chown", "nobody", usual);
                // Open to everyone, so writing there would work; turning the folder down has to
                // come from looking at its owner or mode.
                Run("chmod", "777", usual);
                break;
            case Planted.LinkToAnotherUsersFolder:
                Directory.CreateDirectory(elsewhere);
                Run("chown", "nobody", elsewhere);
                Run("chmod", "777", elsewhere);
                // The link belongs to the user running the test but its target does not, so
                // checking the link's owner alone would let it through.
                File.CreateSymbolicLink(usual, elsewhere);
                break;
            case Planted.OwnFolderOthersMayWrite:
                Directory.CreateDirectory(usual);
                Run("chmod", "777", usual);
                break;
        }
        // Every other variable reads as null, including XDG_RUNTIME_DIR, which forces the choice
        // between the temporary and the cache folder whatever the real environment holds.
        var xdg = new XdgDirectories(name => name switch { "TMPDIR" => temporary, "XDG_CACHE_HOME" => cache, _ => null });

        string folder = WallpaperInstanceLock.DefaultDirectory(xdg);
        Assert.Equal(fallsBack ? Path.Combine(cache, "bettascape", "locks") : usual, folder);
        using var held = WallpaperInstanceLock.TryTake(":5", "DP-1", folder);
        Assert.NotNull(held);
        // The mask keeps the nine permission bits and drops the special ones, so the folder must
        // end up as 700, open to its owner only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder) & (UnixFileMode)0b111_111_111);
        // Nothing was made where the other user chose.
        if (planted == Planted.LinkToAnotherUsersFolder) Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        if (planted == Planted.AnotherUsersFolder) Assert.Empty(Directory.EnumerateFileSystemEntries(usual));
    }

    [RootFact]
    public void With_no_folder_of_the_users_own_it_refuses_with_a_message_naming_both()
    {
        string temporary = Path.Combine(_root, "tmp"), cache = Path.Combine(_root, "cache");
        string usual = Path.Combine(temporary, $"bettascape-{Environment.UserName}"), cached = Path.Combine(cache, "bettascape", "locks");
        // Missing parents are created too, but only the last folder of each path is handed to
        // nobody.
        foreach (var folder in new[] { usual, cached })
        {
            Directory.CreateDirectory(folder);
            Run("chown", "nobody", folder);
        }
        var xdg = new XdgDirectories(name => name switch { "TMPDIR" => temporary, "XDG_CACHE_HOME" => cache, _ => null });
        var e = Assert.Throws<InvalidOperationException>(() => WallpaperInstanceLock.DefaultDirectory(xdg));
        Assert.Contains(usual, e.Message, StringComparison.Ordinal);
        Assert.Contains(cached, e.Message, StringComparison.Ordinal);
        Assert.Contains("another user", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs a program to its end and throws with its error text when it exits with anything but 0,
    /// so a failed setup isn't taken for a test result. Standard error is read to the end before
    /// waiting, as a child blocked on a full pipe would never exit.
    /// </summary>
    internal static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string said = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed: {said}");
    }
}
