/*
 * Runs the bettascape executable against a preferences.json in a temporary folder and checks exit
 * codes, output, error lines and the file's own text or bytes. Most tests hand a finished file to
 * CommandLineProcessTests.Run, which gives back the result of an ended command. The in-place save
 * uses WallpaperProcess.Start instead, because the test has to go on writing while the command
 * runs. Environment() points home, state and config into the same folder, so the default settings
 * path also lands there, and Dispose removes it all.
 */
using System.Text;
using Bettascape.Tests.Desktop.X11;
using Bettascape.Tests.Render.Window;
using Xunit;

namespace Bettascape.Tests.App;

/// <summary>
/// The settings file as the user keeps it, through the `bettascape` executable: an editor saving
/// it in place, a link to someone else's file, a byte-order mark and a byte that is not UTF-8.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PrefsFileProcessTests : IDisposable
{
    /// <summary>
    /// Left open on purpose: a test appends its "string" section and the closing brace. The comment
    /// line inside it makes each exact comparison also prove that a write keeps comments.
    /// </summary>
    private const string Head = "{\n  // kept by hand\n  \"format\": \"bettascape-preferences\",\n  \"version\": 1,\n";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's settings,
    /// lock or log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// A new dictionary on each call, so the window test can put a display into its own without
    /// changing what other runs get.
    /// </summary>
    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["HOME"] = _dir,
        ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
        ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
    };

    /// <summary>
    /// The file holds 30 at first and the editor is saving 45. The command has to build on the
    /// finished 45 text: working from the empty or half-written file would lose the editor's text
    /// or fail to parse it.
    /// </summary>
    [Fact]
    public void A_set_during_an_editors_save_in_place_waits_for_it_and_keeps_the_editors_text()
    {
        File.WriteAllText(PrefsFile, Head + "  \"string\": { \"FPS_key\": \"30\" }\n}\n");
        var text = Head + "  \"string\": { \"FPS_key\": \"45\" }\n}\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        // As `exec 3>preferences.json` or an editor saving in place: the same file cut to nothing, held open.
        using (var editor = new FileStream(PrefsFile, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite))
        {
            // Started after the truncation, so the first thing the command can find is an empty
            // file that is still held open.
            using var set = WallpaperProcess.Start(Environment(), "prefs", "set", "TargetPaths_key", "2", "--prefs", PrefsFile);
            // The command says it waits; one that does not ends instead.
            bool waits = XvfbSession.Eventually(() => set.Lines.Any(l => l.Contains("being saved", StringComparison.Ordinal)) || set.Process.HasExited, TimeSpan.FromSeconds(30));
            // An early exit ends the wait too; this assertion catches the time limit, and the exit
            // code and final text judge the rest.
            Assert.True(waits, "prefs set neither waited nor ended");
            // The flush makes half a file visible to the command. The second write takes the
            // length minus the first half, so an odd length loses nothing: 101 bytes go out as 50
            // and 51.
            editor.Write(bytes, 0, bytes.Length / 2);
            editor.Flush();
            editor.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
            // Closed here because the command is awaited inside the block and waits for the save
            // to end. The block's own Dispose then has nothing left to do.
            editor.Dispose();
            Assert.True(set.Process.WaitForExit(30_000), "prefs set did not finish");
            // The overload with a limit may return before redirected output has been handled to
            // its end; this one waits for that too, so Lines is complete for the message.
            set.Process.WaitForExit();
            Assert.True(set.Process.ExitCode == 0, string.Join('\n', set.Lines));
        }
        // The new key joins the existing "string" object right after FPS_key, and all the other
        // text must match what the editor wrote.
        Assert.Equal(text.Replace("\"FPS_key\": \"45\" }", "\"FPS_key\": \"45\", \"TargetPaths_key\": \"2\" }", StringComparison.Ordinal), File.ReadAllText(PrefsFile));
        // Beside it only the lock every writer shares.
        Assert.Equal([".preferences.json.lock", "preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// No --prefs is given, so the path comes from XDG_CONFIG_HOME, where preferences.json is a
    /// link to the profile. Reading commands must refuse it just as writing ones do.
    /// </summary>
    [Fact]
    public void The_default_settings_file_linked_to_a_shell_profile_is_refused_and_the_profile_left_byte_for_byte()
    {
        var bashrc = Path.Combine(_dir, ".bashrc");
        var profile = Encoding.UTF8.GetBytes("# ~/.bashrc\nexport PATH=\"$HOME/bin:$PATH\"\nalias ll='ls -l'\n");
        File.WriteAllBytes(bashrc, profile);
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "config", "bettascape")).FullName;
        File.CreateSymbolicLink(Path.Combine(folder, "preferences.json"), bashrc);
        foreach (var command in new[] { new[] { "set", "FPS_key", "45" }, ["reset"], ["list"], ["get", "FPS_key"] })
        {
            var r = CommandLineProcessTests.Run(Environment(), ["prefs", .. command]);
            Assert.True(r.Code == 1, $"prefs {command[0]}: exit {r.Code}\n{r.Output}{r.Error}");
            var line = Assert.Single(r.ErrorLines);
            Assert.Contains(".bashrc", line);
            Assert.Contains("not a Bettascape settings file", line);
        }
        Assert.Equal(profile, File.ReadAllBytes(bashrc));
        // GetFiles does not descend, so this shows that no lock or temporary file was left beside
        // the link's target; the next line shows the same for the link's folder.
        Assert.Equal([".bashrc"], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The later of the two values, 45, is the one in force. Set runs before reset and names
    /// another key, so the doubled FPS_key is still there for reset to report.
    /// </summary>
    [Fact]
    public void A_key_written_twice_is_said_by_set_and_reset_in_the_line_get_says()
    {
        File.WriteAllText(PrefsFile, Head + "  \"string\": { \"FPS_key\": \"30\", \"FPS_key\": \"45\" }\n}\n");
        var get = CommandLineProcessTests.Run(Environment(), "prefs", "get", "FPS_key", "--prefs", PrefsFile);
        Assert.True(get.Code == 0, get.Error);
        Assert.Equal("45", get.Output.Trim());
        // The time differs from run to run, so lines are compared from WARNING on. Where that word
        // is missing, IndexOf gives -1 and the whole line is kept.
        string said = Message(Assert.Single(get.ErrorLines));
        Assert.Contains("\"FPS_key\" is written 2 times", said);
        foreach (var command in new[] { new[] { "set", "TargetPaths_key", "2" }, ["reset"] })
        {
            var r = CommandLineProcessTests.Run(Environment(), ["prefs", .. command, "--prefs", PrefsFile]);
            Assert.True(r.Code == 0, $"prefs {command[0]}: exit {r.Code}\n{r.Error}");
            Assert.Equal(said, Message(Assert.Single(r.ErrorLines)));
        }

        // The log line without its time.
        static string Message(string line) => line[(line.IndexOf("WARNING", StringComparison.Ordinal) is var at and >= 0 ? at : 0)..];
    }

    [Fact]
    public void A_byte_order_mark_is_skipped_and_kept()
    {
        var text = Head + "  \"string\": { \"FPS_key\": \"45\" }\n}\n";
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
        var get = CommandLineProcessTests.Run(Environment(), "prefs", "get", "FPS_key", "--prefs", PrefsFile);
        Assert.True(get.Code == 0, get.Error);
        Assert.Equal(("45", ""), (get.Output.Trim(), get.Error));
        var set = CommandLineProcessTests.Run(Environment(), "prefs", "set", "FPS_key", "30", "--prefs", PrefsFile);
        Assert.True(set.Code == 0, set.Error);
        // Compared as bytes, since File.ReadAllText would drop the mark and hide its loss.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text.Replace("\"45\"", "\"30\"", StringComparison.Ordinal))], File.ReadAllBytes(PrefsFile));
    }

    [Fact]
    public void A_byte_that_is_not_utf8_is_read_as_a_replacement_named_once_with_its_key_and_prefs_repairs_it()
    {
        File.WriteAllBytes(PrefsFile, InvalidByteFile());
        // Get asks for the undamaged key, yet the warning must still name FPS_key, and in a single
        // line.
        foreach (var command in new[] { new[] { "get", "TargetPaths_key" }, ["list"] })
        {
            var r = CommandLineProcessTests.Run(Environment(), ["prefs", .. command, "--prefs", PrefsFile]);
            Assert.True(r.Code == 0, $"prefs {command[0]}: exit {r.Code}\n{r.Error}");
            var warning = Assert.Single(r.ErrorLines);
            Assert.Contains("\"FPS_key\"", warning);
            Assert.Contains("not UTF-8", warning);
            if (command[0] == "get") Assert.Equal("2", r.Output.Trim());
        }
        var set = CommandLineProcessTests.Run(Environment(), "prefs", "set", "FPS_key", "30", "--prefs", PrefsFile);
        Assert.True(set.Code == 0, set.Error);
        var repaired = File.ReadAllBytes(PrefsFile);
        // A strict decoder throws on a leftover bad byte, where File.ReadAllText would quietly put
        // a replacement character in its place.
        Assert.Equal(Head + "  \"string\": { \"FPS_key\": \"30\", \"TargetPaths_key\": \"2\" }\n}\n", new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(repaired));
        var quiet = CommandLineProcessTests.Run(Environment(), "prefs", "get", "FPS_key", "--prefs", PrefsFile);
        Assert.Equal((0, "30", ""), (quiet.Code, quiet.Output.Trim(), quiet.Error));
    }

    [WindowFact]
    public void The_window_reads_a_file_with_a_byte_order_mark_and_a_byte_that_is_not_utf8()
    {
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. InvalidByteFile()]);
        var env = Environment();
        env["DISPLAY"] = TestDisplay.Name;
        var r = CommandLineProcessTests.Run(env, "--prefs", PrefsFile, "--size", "160x90", "--frames", "2", "--sensor", "none");
        Assert.True(r.Code == 0, r.Error);
        // Contains rather than Single, as a window run may write other lines to its error output.
        Assert.Contains(r.ErrorLines, l => l.Contains("\"FPS_key\"", StringComparison.Ordinal) && l.Contains("not UTF-8", StringComparison.Ordinal));
    }

    /// <summary>
    /// The byte 0xE9 sits between the 3 and the 0 of FPS_key's value. In UTF-8 it opens a
    /// three-byte sequence, but the "0" after it is no continuation byte, so decoding fails inside
    /// that value and the JSON around it stays whole.
    /// </summary>
    private static byte[] InvalidByteFile() =>
        [.. Encoding.UTF8.GetBytes(Head + "  \"string\": { \"FPS_key\": \"3"), 0xE9, .. Encoding.UTF8.GetBytes("0\", \"TargetPaths_key\": \"2\" }\n}\n")];
}
