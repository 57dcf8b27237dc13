/*
 * Builds one unusable settings target at a time in a temporary folder and runs the prefs
 * subcommands list, get, set and reset on it as real processes. Make creates the target, and
 * Listing records the folder before and after, so a command that writes, renames or creates
 * something fails the test. PreferenceFile.CheckTarget is also called directly, where null means
 * the path is accepted and a text gives the reason for refusal. The permission test goes through
 * CommandLineProcessTests.Run, which can start the program as another user.
 */
using System.Runtime.InteropServices;
using Bettascape.Host.Preferences;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App.Commands;

/// <summary>
/// A --prefs path that cannot be a settings file of ours is refused by every prefs command with
/// one line saying why, exit 1, and nothing on disk changes: not the file, not its folder.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class PrefsTargetTests : IDisposable
{
    private readonly string _dir = Bettascape.Tests.App.Nobody.CreateFolder("bettascape-target-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Pairs a kind that Make understands with a part of the expected message. Three kinds share
    /// one reason because the check must judge the content: a script, JSON of another program, and
    /// our format with another version.
    /// </summary>
    public static TheoryData<string, string> Targets => new()
    {
        { "folder", "is a folder" },
        { "fifo", "is a named pipe" },
        { "symlink loop", "loops back on itself" },
        { "missing folder", "does not exist" },
        { "shell script", "is not a Bettascape settings file" },
        { "package.json", "is not a Bettascape settings file" },
        { "other version", "is not a Bettascape settings file" },
    };

    // Makes the target and gives its path.
    private string Make(string kind)
    {
        // Spaces become hyphens, so "symlink loop" is made as symlink-loop. The pipe's name stays
        // "fifo", which Listing relies on.
        string path = Path.Combine(_dir, kind.Replace(' ', '-'));
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // C# has no octal literals: 0x1B6 is octal 666, read and write for all, from which the
            // process's umask is taken. A result other than 0 means that no pipe was made.
            case "fifo": Assert.Equal(0, MakeFifo(path, 0x1B6)); break;
            case "symlink loop":
                // The first link dangles until the second one points back to it.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            // Neither folder is created, so the path is missing more than its last step.
            case "missing folder": path = Path.Combine(_dir, "nonexistent", "dir", "p.json"); break;
            case "shell script": File.WriteAllText(path, "export X=1\n"); break;
            // Valid JSON with a "version" of its own, but without the "format" entry that marks a
            // settings file.
            case "package.json": File.WriteAllText(path, "{ \"name\": \"x\", \"version\": \"1.0.0\" }\n"); break;
            // Only "other version" gets here: the format name is right and the version number is
            // the sole reason to refuse it.
            default: File.WriteAllText(path, "{ \"format\": \"bettascape-preferences\", \"version\": 9 }"); break;
        }
        return path;
    }

    [Theory, MemberData(nameof(Targets))]
    public void Every_prefs_command_refuses_it_in_one_line_and_changes_nothing(string kind, string reason)
    {
        string path = Make(kind);
        var before = Listing();
        // The commands that only read must refuse as firmly as those that write, so they run
        // against the same target and the same first listing.
        foreach (var command in new[] { new[] { "list" }, ["get", "FPS_key"], ["set", "FPS_key", "30"], ["reset"] })
        {
            // The configuration folder is placed inside the test folder, so a command that fell
            // back to the default location would show up in Listing.
            using var p = WallpaperProcess.Start(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config") },
                ["prefs", .. command, "--prefs", path]);
            // The time limit catches a command that hangs, for instance by opening the pipe and
            // waiting for a writer.
            Assert.True(p.Process.WaitForExit(30_000), $"prefs {command[0]} on a {kind} did not finish");
            // The call with a timeout can return before output read through events has all
            // arrived. This one also waits for the end of the streams, so Lines is complete.
            p.Process.WaitForExit();
            var lines = p.Lines.ToArray();
            string said = string.Join('\n', lines);
            Assert.True(p.Process.ExitCode == 1, $"prefs {command[0]} on a {kind}: exit {p.Process.ExitCode}\n{said}");
            // Exactly one line is allowed, so a stack trace or a help text after the reason fails
            // too.
            Assert.Contains(reason, Assert.Single(lines));
            Assert.Contains(path, lines[0]);
            Assert.Equal(before, Listing());
        }
    }

    [Fact]
    public void A_device_an_empty_file_and_a_file_of_ours_are_told_apart()
    {
        Assert.Contains("is a device", PreferenceFile.CheckTarget("/dev/null"));
        string empty = Path.Combine(_dir, "empty.json");
        File.WriteAllText(empty, "");
        // An empty file holds nothing that could be lost, so it is accepted, and so is a new name
        // in an existing folder.
        Assert.Null(PreferenceFile.CheckTarget(empty));
        Assert.Null(PreferenceFile.CheckTarget(Path.Combine(_dir, "new.json")));
        string ours = Path.Combine(_dir, "ours.json");
        // The store writes the file itself, so the check is tested against the format the program
        // really produces.
        new PreferenceStore(ours).SetInt("k", 1);
        Assert.Null(PreferenceFile.CheckTarget(ours));
        // The program's own file may be damaged (a write sets it aside) and its folders missing.
        Assert.Null(PreferenceFile.CheckTarget(Make("shell script"), defaultLocation: true));
        Assert.Null(PreferenceFile.CheckTarget(Make("missing folder"), defaultLocation: true));
        // The default location excuses damaged content and missing folders, but a folder in place
        // of the file is still refused.
        Assert.Contains("is a folder", PreferenceFile.CheckTarget(Make("folder"), defaultLocation: true));
    }

    [Bettascape.Tests.App.NobodyFact]
    public void A_file_the_user_may_not_read_is_refused_by_every_prefs_command_as_unreadable()
    {
        string path = Path.Combine(_dir, "private.json");
        new PreferenceStore(path).SetInt("FPS_key", 30);
        // The bytes are taken while the file is still readable, before the mode is cleared.
        var bytes = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.None);
        // Another user must be able to enter the folder, so that the refusal comes from the file's
        // own mode.
        File.SetUnixFileMode(_dir, File.GetUnixFileMode(_dir) | UnixFileMode.OtherExecute | UnixFileMode.OtherRead);
        var before = Listing();
        foreach (var command in new[] { new[] { "list" }, ["get", "FPS_key"], ["set", "FPS_key", "30"], ["reset"] })
        {
            // Root may read anything: the command runs as nobody.
            var r = Bettascape.Tests.App.CommandLineProcessTests.Run(null, asNobody: Bettascape.Tests.App.Nobody.IsRoot, ["prefs", .. command, "--prefs", path]);
            Assert.True(r.Code == 1, $"prefs {command[0]}: exit {r.Code}: {r.Error}");
            Assert.Contains("cannot be read: permission denied", Assert.Single(r.ErrorLines));
        }
        // Permission is given back before the last two reads. Listing records no modes, so this
        // doesn't disturb the comparison.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, Listing());
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    // Every entry under the test folder with its bytes (links and pipes by name only).
    private string[] Listing() => Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(e =>
        {
            var info = new FileInfo(e);
            // Links are named without being followed, since a loop can't be opened, and reading a
            // pipe would wait for a writer. A pipe is recognised by the name Make gives it.
            if (info.LinkTarget is not null || (info.Attributes & FileAttributes.Directory) != 0 || e.EndsWith("fifo", StringComparison.Ordinal)) return e;
            return e + " " + Convert.ToHexString(File.ReadAllBytes(e));
        })
        .ToArray();

    /// <summary>
    /// .NET has no call of its own that creates a named pipe in the file system, so the C library's
    /// is used. It returns 0 on success and -1 on failure.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);
}
