/*
 * Checks that switching autostart on and off writes and removes two desktop entries, one that
 * starts the wallpaper and one that opens the settings. Some tests call AutostartInstaller with
 * folders of their own; others run the program with XDG variables pointing below _root, so the
 * user's own entries stay untouched. What the command writes depends on the session described by
 * its environment, which the tests therefore set themselves.
 */
using System.Diagnostics;
using Bettascape.App.Integration;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App.Integration;

public sealed class AutostartInstallerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bettascape-autostart-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is not created up front, and tests that only expect a refusal leave none behind,
    /// hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Enable_writes_both_entries_and_disable_removes_them()
    {
        var installer = new AutostartInstaller(["/opt/Betta Apps/bettascape"], Path.Combine(_root, "autostart"),
            Path.Combine(_root, "applications"));
        installer.Enable();
        string autostart = File.ReadAllText(installer.AutostartPath);
        string settings = File.ReadAllText(installer.SettingsPath);
        // The space in the path forces double quotes around the program, while the argument stays
        // outside them. The line feeds at both ends make this match the whole line.
        Assert.Contains("\nExec=\"/opt/Betta Apps/bettascape\" --wallpaper\n", autostart);
        Assert.Contains("\nExec=\"/opt/Betta Apps/bettascape\" settings\n", settings);
        Assert.StartsWith("[Desktop Entry]\n", autostart);
        // No temporary file may remain beside the finished entry, where a session looks for
        // entries to run.
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "autostart"), "*.tmp"));

        // Enabling twice must be harmless: the second call leaves the same text.
        installer.Enable();
        Assert.Equal(autostart, File.ReadAllText(installer.AutostartPath));

        Assert.True(installer.Disable());
        Assert.False(File.Exists(installer.AutostartPath));
        Assert.False(File.Exists(installer.SettingsPath));
        // Disable reports whether it removed something, so a second call returns false and does
        // not throw.
        Assert.False(installer.Disable());
    }

    [Fact]
    public void Relative_program_path_is_refused()
    {
        // The constructor itself throws, so a bad path is caught before an entry is written.
        var e = Assert.Throws<ArgumentException>(() => new AutostartInstaller(["bettascape"], _root, _root));
        Assert.Contains("must be absolute", e.Message);
    }

    [ToolFact("desktop-file-validate", "desktop-file-utils")]
    public void Command_installs_entries_that_validate()
    {
        string config = Path.Combine(_root, "config"), data = Path.Combine(_root, "data");
        // A session that runs XDG entries, whatever session the tests run in.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["XDG_CURRENT_DESKTOP"] = "XFCE" };
        using (var on = WallpaperProcess.Start(env, "autostart", "on"))
        {
            Assert.True(on.Process.WaitForExit(30_000));
            on.Process.WaitForExit();
            Assert.Equal(0, on.Process.ExitCode);
        }
        string autostart = Path.Combine(config, "autostart", "bettascape.desktop");
        string settings = Path.Combine(data, "applications", "bettascape-settings.desktop");
        Assert.Contains($"Exec={Path.Combine(AppContext.BaseDirectory, "bettascape")} --wallpaper", File.ReadAllText(autostart));
        foreach (var file in new[] { autostart, settings })
        {
            var (code, text) = Validate(file);
            // The validator can print warnings and still exit with 0, so its output must be empty
            // as well.
            Assert.True(code == 0 && text.Trim().Length == 0, $"{file}: {text}");
        }

        // The same environment as for "on" is needed here, or the command would look for the
        // entries in other folders.
        using var off = WallpaperProcess.Start(env, "autostart", "off");
        Assert.True(off.Process.WaitForExit(30_000));
        Assert.Equal(0, off.Process.ExitCode);
        Assert.False(File.Exists(autostart));
        Assert.False(File.Exists(settings));
    }

    /// <summary>
    /// GNOME on Wayland ends with code 2 and writes neither file. Sway gets the settings launcher
    /// and a printed exec line, but no autostart entry. XFCE gets both files.
    /// </summary>
    [Theory]
    [InlineData("GNOME", "WAYLAND_DISPLAY", 2, false, false, "no autostart entry was written")]
    [InlineData(null, "SWAYSOCK", 0, false, true, "exec ")]
    [InlineData("XFCE", "DISPLAY", 0, true, true, "Autostart on: ")]
    public void Command_writes_the_entry_only_where_the_session_runs_it(string? desktop, string marker, int code, bool entry, bool launcher, string says)
    {
        string config = Path.Combine(_root, "config"), data = Path.Combine(_root, "data");
        // Initializer entries are assigned in order, so the row's marker must come after the nulls
        // to replace one of them. For the sway row only SWAYSOCK ends up set, to "test".
        var env = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["XDG_CURRENT_DESKTOP"] = desktop,
            ["WAYLAND_DISPLAY"] = null, ["SWAYSOCK"] = null, ["DISPLAY"] = null, ["HYPRLAND_INSTANCE_SIGNATURE"] = null,
            [marker] = marker == "DISPLAY" ? ":4713" : "test",
        };
        using var on = WallpaperProcess.Start(env, "autostart", "on");
        Assert.True(on.Process.WaitForExit(30_000));
        on.Process.WaitForExit();
        Assert.Equal(code, on.Process.ExitCode);
        Assert.Contains(on.Lines, l => l.Contains(says, StringComparison.Ordinal));
        Assert.Equal(entry, File.Exists(Path.Combine(config, "autostart", "bettascape.desktop")));
        Assert.Equal(launcher, File.Exists(Path.Combine(data, "applications", "bettascape-settings.desktop")));
    }

    [Fact]
    public void Command_refuses_other_states()
    {
        using var run = WallpaperProcess.Start(new Dictionary<string, string?>(), "autostart", "maybe");
        Assert.True(run.Process.WaitForExit(30_000));
        Assert.NotEqual(0, run.Process.ExitCode);
    }

    /// <summary>
    /// Joins the text of both streams, so a complaint is seen whichever one the tool uses.
    /// </summary>
    private static (int Code, string Text) Validate(string file)
    {
        var start = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false };
        start.ArgumentList.Add(file);
        using var p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000));
        return (p.ExitCode, text);
    }
}
