/*
 * Starts the built `bettascape` executable as a child process and checks what a caller sees: exit
 * code, error lines, output and files on disk. Each test hands its arguments to Run, which sets up
 * an environment without a display, collects both streams and returns an Outcome. Exit 1 stands
 * for a refused argument or path, and exit 2 for a run that passed the checks and then found no
 * display. Tests of refused paths build them in a folder owned by the test instance and compare
 * Listing before and after, so a stray temporary file or a changed byte fails them. Tests that
 * need a window put DISPLAY back through the env argument.
 */
using System.Diagnostics;
using Bettascape.Tests.Render.Window;
using Xunit;

namespace Bettascape.Tests.App;

/// <summary>Bad command lines and bad paths, given to the `bettascape` executable as a user would.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CommandLineProcessTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly DirectoryInfo _dir = Nobody.CreateFolder("bettascape-cli-");

    public void Dispose()
    {
        // Some tests take permission bits away. A user other than root can't list or empty a
        // folder without them, so they are given back before the recursive delete.
        foreach (var d in _dir.EnumerateDirectories("*", SearchOption.AllDirectories)) d.UnixFileMode |= UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.UserRead;
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// What one finished run left behind; both texts are complete because Run waits for the end of
    /// the streams.
    /// </summary>
    internal sealed record Outcome(int Code, string Output, string Error)
    {
        /// <summary>
        /// Empty entries are dropped, so the newline that ends a message doesn't count as a second
        /// line and Assert.Single can demand exactly one.
        /// </summary>
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Runs bettascape without a display, so anything that gets past the checks ends with exit 2.</summary>
    internal static Outcome Run(IReadOnlyDictionary<string, string?>? env, params string[] args) => Run(env, asNobody: false, args);

    /// <summary>
    /// Starts the program, waits at most 60 seconds and returns its result. With asNobody the start
    /// goes through Nobody, for permission tests that root would otherwise pass by reading or
    /// writing anything. Values in env win over the defaults set here, and a null value removes the
    /// variable.
    /// </summary>
    internal static Outcome Run(IReadOnlyDictionary<string, string?>? env, bool asNobody, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "bettascape");
        // The initializer belongs to the second branch only. What Nobody.Start returns must
        // already redirect both streams, or reading StandardError below throws.
        var psi = asNobody ? Nobody.Start(Nobody.Program) : new ProcessStartInfo(app)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // ArgumentList passes each item as one argument without shell quoting, so empty strings,
        // spaces and control characters arrive as the test wrote them.
        foreach (var a in args) psi.ArgumentList.Add(a);
        var state = Path.Combine(Path.GetTempPath(), "bettascape-test-state");
        // State and configuration are pointed at the temp folder, so a run doesn't read or write
        // the settings of whoever runs the tests.
        psi.Environment["XDG_STATE_HOME"] = state;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), $"bettascape-test-config-{Environment.ProcessId}");
        // With neither display variable set, a command that passes the checks stops with exit 2
        // and opens no window on the developer's desktop.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Applied last so that a test can override the lines above, as the window tests do with
        // DISPLAY and the help test with XDG_CONFIG_HOME.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the child
        // would block on its write and run into the timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The whole tree is killed, since the child may have started processes that would
            // outlive it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"bettascape {string.Join(' ', args)} did not finish.");
        }
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Root passes permission checks whatever the mode bits say, so the permission tests use this
    /// to decide whether to run the program as nobody.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Each row gives the option the message must name, the arguments, and a piece of text it must
    /// also show: the bad value in quotes, "no value", or the option that is missing. For example,
    /// `--monitor 1` alone must point to --wallpaper, and 99999999999 is beyond the 2,147,483,647 a
    /// 32-bit integer can hold.
    /// </summary>
    [Theory]
    [InlineData("--frames", new[] { "--frames", "abc" }, "'abc'")]
    [InlineData("--frames", new[] { "--frames", "1.5" }, "'1.5'")]
    [InlineData("--frames", new[] { "--frames", "99999999999" }, "'99999999999'")]
    [InlineData("--frames", new[] { "--frames", "0" }, "'0'")]
    [InlineData("--frames", new[] { "--frames", "-3" }, "'-3'")]
    [InlineData("--frames", new[] { "--frames" }, "no value")]
    [InlineData("--monitor", new[] { "--wallpaper", "--monitor", "abc" }, "'abc'")]
    [InlineData("--monitor", new[] { "--wallpaper", "--monitor", "-1" }, "'-1'")]
    [InlineData("--monitor", new[] { "--monitor", "1" }, "--wallpaper")]
    [InlineData("--screenshot", new[] { "--frames", "1", "--screenshot", "" }, "''")]
    [InlineData("--screenshot", new[] { "--frames", "2", "--screenshot" }, "no value")]
    [InlineData("--screenshot", new[] { "--screenshot", "x.png" }, "--frames")]
    [InlineData("--size", new[] { "--size", "wide" }, "'wide'")]
    [InlineData("--size", new[] { "--size", "0x100" }, "0x100")]
    [InlineData("--size", new[] { "--size" }, "no value")]
    [InlineData("--sensor", new[] { "--sensor", "gyro" }, "'gyro'")]
    [InlineData("--wallpaper-mode", new[] { "--wallpaper", "--wallpaper-mode", "floating" }, "'floating'")]
    [InlineData("--wallpaper-mode", new[] { "--wallpaper-mode", "unmanaged" }, "--wallpaper")]
    [InlineData("--pause-when-covered", new[] { "--wallpaper", "--pause-when-covered", "sometimes" }, "'sometimes'")]
    [InlineData("--cover-other-desktop", new[] { "--cover-other-desktop" }, "--wallpaper")]
    [InlineData("--prefs", new[] { "--prefs", "" }, "''")]
    [InlineData("--prefs", new[] { "settings", "--prefs", "" }, "''")]
    [InlineData("--prefs", new[] { "settings", "--prefs" }, "no value")]
    [InlineData("--bogus", new[] { "--bogus" }, "Unrecognized")]
    [InlineData("state", new[] { "autostart", "maybe" }, "'maybe'")]
    public void A_value_that_does_not_parse_is_one_line_naming_the_option_and_exit_1(string option, string[] args, string shows)
    {
        var r = Run(null, args);
        // The exit code is tested first with the error text as its message, so a failure shows
        // what the program said.
        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Error}");
        // An exception that escapes Main prints "Unhandled exception" and stack frames starting
        // with "   at "; neither may reach the user.
        Assert.DoesNotContain("Unhandled", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("bettascape: ", line);
        Assert.EndsWith("see bettascape --help", line);
        // The autostart row is exempt: its "state" is an argument without dashes, and the message
        // need not name it.
        Assert.True(line.Contains(option, StringComparison.Ordinal) || option == "state", line);
        Assert.Contains(shows, line);
        // The message, not the whole help.
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void Echoed_input_is_cut_and_its_control_characters_escaped()
    {
        // Long enough to show the cut, yet under the 131,072 bytes Linux allows for a single
        // argument with 4 KiB pages; a longer one would keep the process from starting.
        var huge = new string('x', 120_000);
        var r = Run(null, "--sensor", "\u001b[31mred\n" + huge);
        Assert.Equal(1, r.Code);
        var line = Assert.Single(r.ErrorLines);
        Assert.DoesNotContain('\u001b', line);
        // The C# escapes stand for the visible text \x1B[31mred\n. A raw escape could recolour the
        // terminal, and a raw newline would split the message in two.
        Assert.Contains("\\x1B[31mred\\n", line);
        Assert.True(line.Length < 400, $"{line.Length} characters");
    }

    /// <summary>
    /// The first value is a kind that MakeTarget builds, the second a part of the message that kind
    /// must produce. "missing-folder" has no case of its own there and takes the default branch.
    /// </summary>
    public static TheoryData<string, string> BadPrefsTargets => new()
    {
        { "folder", "is a folder" },
        { "fifo", "named pipe" },
        { "loop", "loop of symbolic links" },
        { "device", "is a device" },
        { "missing-folder", "does not exist" },
        { "bashrc", "is not a Bettascape settings file" },
    };

    [Theory]
    [MemberData(nameof(BadPrefsTargets))]
    public void A_bad_prefs_target_for_the_window_or_settings_is_refused_saying_which_and_left_as_it_was(string kind, string says)
    {
        string target = MakeTarget(kind);
        // The plain window, the settings command and the wallpaper must each refuse the same
        // target. It is made once, so a command that altered it would also be caught by the
        // comparison below.
        foreach (var command in new[] { new[] { "--frames", "1", "--prefs", target }, ["settings", "--prefs", target], ["--wallpaper", "--prefs", target] })
        {
            var before = Listing();
            // Opening a named pipe for reading waits until a writer appears. The 30 second limit
            // is below Run's 60, so a slow refusal fails here as such.
            var clock = Stopwatch.StartNew();
            var r = Run(null, command);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "took too long");
            Assert.True(r.Code == 1, $"{string.Join(' ', command)}: exit {r.Code}: {r.Error}");
            var line = Assert.Single(r.ErrorLines);
            Assert.Contains(says, line);
            Assert.Contains(target, line);
            Assert.Equal(before, Listing());
        }
    }

    [NobodyFact]
    public void An_unreadable_prefs_file_is_refused_and_left_as_it_was()
    {
        var file = Path.Combine(_dir.FullName, "private.json");
        // The content is a valid settings file, which leaves the missing permission as the reason
        // for the refusal.
        var text = """{ "format": "bettascape-preferences", "version": 1, "int": { "FPS_key": 30 } }"""u8.ToArray();
        File.WriteAllBytes(file, text);
        File.SetUnixFileMode(file, UnixFileMode.None);
        // The user nobody has to pass through the folder to reach the file; otherwise the folder
        // would be what stops it.
        _dir.UnixFileMode |= UnixFileMode.OtherExecute | UnixFileMode.OtherRead;
        var before = Listing();
        var r = Run(null, asNobody: IsRoot, "--frames", "1", "--prefs", file);
        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Error}");
        Assert.Contains("cannot be read", Assert.Single(r.ErrorLines));
        // For root the listing holds mode and bytes, for another user "unreadable". The bytes are
        // therefore compared once more below, after read permission is back.
        Assert.Equal(before, Listing());
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(text, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_prefs_file_in_an_existing_folder_passes_the_check()
    {
        // Without a display the run gets as far as opening the window, past every path check.
        var r = Run(null, "--frames", "1", "--prefs", Path.Combine(_dir.FullName, "new.json"));
        // Exit 2 shows that the path was accepted, since a refused path gives 1.
        Assert.True(r.Code == 2, $"exit {r.Code}: {r.Error}");
        // Checking a path must not create the settings file or leave a probe behind.
        Assert.Empty(_dir.GetFileSystemInfos());
    }

    [Theory]
    [InlineData("shot.jpg", "must end in .png")]
    [InlineData("shot", "must end in .png")]
    [InlineData("missing/shot.png", "does not exist")]
    [InlineData("folder.png", "is a folder")]
    [InlineData("file/shot.png", "not a folder")]
    public void A_screenshot_place_that_cannot_work_is_refused_before_the_window_opens(string relative, string says)
    {
        // The name ends in .png so that it passes the ending check and is refused for being a
        // folder. The plain file below serves the row that uses a file as a parent folder.
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "folder.png"));
        File.WriteAllText(Path.Combine(_dir.FullName, "file"), "");
        var before = Listing();
        var r = Run(new Dictionary<string, string?>(), "--frames", "1", "--screenshot", Path.Combine(_dir.FullName, relative));
        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Error}");
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains(says, line);
        Assert.Contains(relative, line);
        // A temporary name would mean nothing to the user, so the message must speak of the path
        // that was asked for.
        Assert.DoesNotContain(".tmp", line);
        Assert.Equal(before, Listing());
    }

    [NobodyFact]
    public void A_screenshot_into_a_folder_we_may_not_write_is_refused_before_the_window_opens()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir.FullName, "locked"));
        // Read and execute for all, write for nobody (octal 555): the folder can be entered and
        // listed, but no file can be created in it.
        folder.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        _dir.UnixFileMode |= UnixFileMode.OtherExecute | UnixFileMode.OtherRead;
        var shot = Path.Combine(folder.FullName, "shot.png");
        var r = Run(null, asNobody: IsRoot, "--frames", "1", "--screenshot", shot);
        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Error}");
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("not writable", line);
        Assert.Contains(shot, line);
        // A refused write test must leave nothing in the folder.
        Assert.Empty(folder.GetFileSystemInfos());
    }

    [WindowFact]
    public void A_size_larger_than_any_monitor_is_refused_before_a_window_opens()
    {
        // The test display's one screen is 1024x768. Refused at once, so the window never runs.
        var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Name }, "--size", "2048x1536");
        // The message has to give both the size asked for and the screen's own, so the user can
        // see what would fit.
        Assert.True(r.Code == 1, $"exit {r.Code}: {r.Error}");
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("2048x1536", line);
        Assert.Contains("1024x768", line);
    }

    [WindowFact]
    public void A_picture_may_be_larger_than_the_monitor_but_not_without_bound()
    {
        var shot = Path.Combine(_dir.FullName, "big.png");
        // 1600x1000 exceeds the 1024x768 screen both ways, yet the run with a screenshot must
        // succeed and write the file.
        var big = Run(new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Name }, "--size", "1600x1000", "--frames", "1", "--screenshot", shot, "--sensor", "none");
        Assert.True(big.Code == 0, big.Error);
        Assert.True(File.Exists(shot));

        // Twice the 8192 that the message must name as the limit, so here the size is refused.
        var huge = Run(new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Name }, "--size", "16384x16384", "--frames", "1");
        Assert.True(huge.Code == 1, $"exit {huge.Code}: {huge.Error}");
        var line = Assert.Single(huge.ErrorLines);
        Assert.Contains("16384x16384", line);
        Assert.Contains("8192", line);
    }

    [WindowFact]
    public void A_saved_screenshot_says_where_it_went()
    {
        var shot = Path.Combine(_dir.FullName, "shot.png");
        var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Name }, "--size", "160x90", "--frames", "1", "--screenshot", shot, "--sensor", "none");
        Assert.True(r.Code == 0, r.Error);
        // The path belongs on standard output; errors are read separately.
        Assert.Contains(shot, r.Output);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void Help_names_the_settings_file_under_XDG_CONFIG_HOME()
    {
        var config = Path.Combine(_dir.FullName, "config");
        // The three help pages must show the path built from the variable, and not the usual
        // ~/.config text, which would be wrong once the variable is set.
        foreach (var command in new[] { new[] { "--help" }, ["settings", "--help"], ["prefs", "--help"] })
        {
            var r = Run(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config }, command);
            Assert.Equal(0, r.Code);
            Assert.Contains(Path.Combine(config, "bettascape", "preferences.json"), r.Output);
            Assert.DoesNotContain("~/.config", r.Output);
        }
    }

    /// <summary>
    /// Builds the named kind under the test folder and returns the path to pass as --prefs.
    /// "device" is the exception: /dev/null lies outside the folder, so Listing doesn't cover it.
    /// </summary>
    private string MakeTarget(string kind)
    {
        var path = Path.Combine(_dir.FullName, kind);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // A file inside lets Listing show whether the folder's content was touched.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep");
                return path;
            case "fifo":
                using (var mk = Process.Start("mkfifo", [path])) mk.WaitForExit();
                return path;
            case "loop":
                // A symbolic link may point to something that doesn't exist yet, so the first is
                // made dangling and the second closes the loop.
                File.CreateSymbolicLink(path, path + "-other");
                File.CreateSymbolicLink(path + "-other", path);
                return path;
            case "device":
                return "/dev/null";
            case "bashrc":
                File.WriteAllText(path, "export X=1\n");
                return path;
            default:
                // The parent folder is deliberately not created; its absence is the case under
                // test.
                return Path.Combine(path, "preferences.json");
        }
    }

    /// <summary>Every entry under the test folder with its kind and, for files, its bytes.</summary>
    private string Listing() => string.Join('\n', _dir.EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
        .OrderBy(f => f.FullName, StringComparer.Ordinal)
        .Select(f => $"{f.FullName} " + (f.LinkTarget ?? (f is FileInfo file ? Describe(file) : "folder"))));

    /// <summary>
    /// Gives mode and bytes as text, so a change of either shows in Listing. Links never get here,
    /// because Listing writes their target instead.
    /// </summary>
    private static string Describe(FileInfo file)
    {
        try
        {
            var mode = File.GetUnixFileMode(file.FullName);
            // Reading a pipe would wait; a regular file's bytes show any change.
            return file.Name == "fifo" ? "fifo" : $"{mode} {Convert.ToHexString(File.ReadAllBytes(file.FullName))}";
        }
        catch (UnauthorizedAccessException)
        {
            // A constant text keeps listings comparable when the test's own user can't read the
            // file.
            return "unreadable";
        }
    }
}
