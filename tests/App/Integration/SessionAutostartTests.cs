/*
 * Checks how SessionAutostart.For decides the way a session starts the wallpaper: an XDG entry, a
 * line for the user's own startup file, or not at all. The decision rests on environment
 * variables, running program names, and two callbacks for python3-xdg and the GNOME extension. The
 * tests pass these in as literals, so the outcome does not depend on the desktop they run on. Only
 * the last test starts a process, to check how running programs are listed.
 */
using Bettascape.App.Integration;
using Bettascape.Desktop.Gnome;
using Xunit;

namespace Bettascape.Tests.App.Integration;

public sealed class SessionAutostartTests
{
    private static readonly string[] Command = ["/opt/bettascape/bettascape"];

    /// <summary>
    /// Builds a session from a few facts; whatever is left out counts as absent, except the GNOME
    /// extension, which is enabled by default. WAYLAND_DISPLAY follows the wayland flag alone, so
    /// naming it as the marker has no effect.
    /// </summary>
    private static SessionAutostart For(string? desktop = null, string? marker = null, string? process = null, bool wayland = false, bool pyXdg = false,
        ExtensionStatus gnomeExtension = ExtensionStatus.Enabled) =>
        SessionAutostart.For(
            v => v switch
            {
                "XDG_CURRENT_DESKTOP" => desktop,
                "WAYLAND_DISPLAY" => wayland ? "wayland-0" : null,
                _ => v == marker ? "set" : null,
            },
            process is null ? [] : [process],
            Command,
            () => pyXdg,
            () => gnomeExtension);

    /// <summary>
    /// A session is recognised by its desktop name, by a variable, or by a running program. Program
    /// names need not equal the session name: xmonad-x86_64-linux gives xmonad and icewm-session
    /// gives IceWM. The line follows the syntax of the file it goes into, so a Lua, Haskell or XML
    /// file needs its own wrapping. With nothing known, the last row falls back to the XDG entry.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string?> Sessions => new()
    {
        // desktop, marker variable, running process -> session, the start of the line to add (null: the XDG entry)
        { "KDE", null, null, "KDE", null },
        { "XFCE", null, null, "XFCE", null },
        { "X-Cinnamon", null, null, "X-Cinnamon", null },
        { "ubuntu:GNOME", null, null, "GNOME on Xorg", null },
        { "sway", null, null, "sway", "exec /opt/bettascape/bettascape --wallpaper" },
        { null, "SWAYSOCK", null, "sway", "exec /opt/bettascape/bettascape --wallpaper" },
        { null, "HYPRLAND_INSTANCE_SIGNATURE", null, "Hyprland", "exec-once = /opt/bettascape/bettascape --wallpaper" },
        { "wayfire", null, null, "wayfire", "bettascape = /opt/bettascape/bettascape --wallpaper" },
        { null, null, "river", "river", "/opt/bettascape/bettascape --wallpaper &" },
        { "labwc:wlroots", null, null, "labwc", "/opt/bettascape/bettascape --wallpaper &" },
        { "i3", null, null, "i3", "exec --no-startup-id /opt/bettascape/bettascape --wallpaper" },
        { null, null, "bspwm", "bspwm", "/opt/bettascape/bettascape --wallpaper &" },
        { null, null, "herbstluftwm", "herbstluftwm", "/opt/bettascape/bettascape --wallpaper &" },
        { null, null, "awesome", "awesome", "awful.spawn.with_shell([==[/opt/bettascape/bettascape --wallpaper]==])" },
        { null, null, "xmonad-x86_64-linux", "xmonad", "spawnOnce \"/opt/bettascape/bettascape --wallpaper\"" },
        { null, null, "dwm", "dwm", "/opt/bettascape/bettascape --wallpaper &" },
        { null, null, "spectrwm", "spectrwm", "autorun = ws[1]:/opt/bettascape/bettascape --wallpaper" },
        { null, null, "icewm-session", "IceWM", "/opt/bettascape/bettascape --wallpaper &" },
        { null, null, "startfluxbox", "Fluxbox", "/opt/bettascape/bettascape --wallpaper &" },
        { null, null, "jwm", "JWM", "<StartupCommand>/opt/bettascape/bettascape --wallpaper</StartupCommand>" },
        { null, null, "fvwm3", "FVWM", "AddToFunc StartFunction I Test (Init) Exec exec /opt/bettascape/bettascape --wallpaper" },
        { null, null, "openbox", "Openbox", "/opt/bettascape/bettascape --wallpaper &" },
        { null, null, null, "this session", null },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Each_session_gets_the_entry_it_runs_or_the_line_for_its_own_startup_file(string? desktop, string? marker, string? process, string session, string? line)
    {
        var s = For(desktop, marker, process);
        Assert.Equal(session, s.Session);
        // The expected way follows from the line: null stands for the XDG entry, anything else for
        // a startup line.
        Assert.Equal(line is null ? AutostartWay.XdgEntry : AutostartWay.StartupLine, s.Way);
        Assert.Equal(line, s.Line);
        if (line is not null)
        {
            Assert.NotNull(s.StartupFile);
            // The note has to name the startup file, or the user would not know where to put the
            // line.
            Assert.Contains(s.StartupFile!, s.Note);
        }
    }

    [Fact]
    public void Openbox_runs_the_entry_only_with_pyxdg()
    {
        // The same process gives two results: with python3-xdg the entry is enough, without it a
        // startup line is needed and the note names the package.
        Assert.Equal(AutostartWay.XdgEntry, For(process: "openbox", pyXdg: true).Way);
        var without = For(process: "openbox", pyXdg: false);
        Assert.Equal(AutostartWay.StartupLine, without.Way);
        Assert.Contains("python3-xdg", without.Note);
    }

    /// <summary>
    /// On Wayland the extension must be enabled, otherwise the way is CannotRun. On Xorg a disabled
    /// extension still gets the entry, and the note only adds the enabling command. With NoShell
    /// that command is not mentioned.
    /// </summary>
    [Theory]
    // extension, Wayland -> the way, and whether the note names the command that enables the extension
    [InlineData(ExtensionStatus.Enabled, true, AutostartWay.XdgEntry, false)]
    [InlineData(ExtensionStatus.Enabled, false, AutostartWay.XdgEntry, false)]
    [InlineData(ExtensionStatus.Disabled, true, AutostartWay.CannotRun, true)]
    [InlineData(ExtensionStatus.Missing, true, AutostartWay.CannotRun, true)]
    [InlineData(ExtensionStatus.NoShell, true, AutostartWay.CannotRun, false)]
    [InlineData(ExtensionStatus.Disabled, false, AutostartWay.XdgEntry, true)]
    public void Gnome_gets_the_entry_only_where_the_wallpaper_can_show(ExtensionStatus extension, bool wayland, AutostartWay way, bool namesEnable)
    {
        var s = For("ubuntu:GNOME", wayland: wayland, gnomeExtension: extension);
        Assert.Equal(way, s.Way);
        Assert.Null(s.Line);
        if (way == AutostartWay.CannotRun) Assert.Contains("no autostart entry was written", s.Note);
        // A null note makes the left side null, which compares as false, so a session without a
        // note counts as not naming the command.
        Assert.Equal(namesEnable, s.Note?.Contains(GnomeShellExtension.EnableCommand, StringComparison.Ordinal) == true);
    }

    [Fact]
    public void A_desktop_name_wins_over_a_window_manager_process_it_runs()
    {
        // XFCE may run openbox or i3 as its window manager; the session still runs XDG entries.
        Assert.Equal(AutostartWay.XdgEntry, For("XFCE", process: "i3").Way);
    }

    /// <summary>
    /// Single quotes protect spaces and double quotes. A single quote inside has to close the
    /// quoting, stand escaped and open it again, so it's becomes it'\''s. The dotnet path has
    /// nothing to protect and stays bare.
    /// </summary>
    [Theory]
    [InlineData("/home/a b/it's/bettascape.dll", "'/home/a b/it'\\''s/bettascape.dll'")]
    [InlineData("/opt/x\"y/bettascape.dll", "'/opt/x\"y/bettascape.dll'")]
    public void The_command_is_quoted_for_the_shell(string path, string quoted)
    {
        var s = SessionAutostart.For(v => v == "SWAYSOCK" ? "s" : null, [], ["/usr/bin/dotnet", path]);
        Assert.Equal($"exec /usr/bin/dotnet {quoted} --wallpaper", s.Line);
    }

    [Fact]
    public void The_xmonad_line_is_a_valid_haskell_string()
    {
        // Two layers of quoting apply, the shell's first. The path gets single quotes because of
        // its double quote, and that double quote then gets a backslash so it does not end the
        // Haskell string.
        var s = SessionAutostart.For(_ => null, ["xmonad"], ["/opt/x\"y/bettascape"]);
        Assert.Equal("spawnOnce \"'/opt/x\\\"y/bettascape' --wallpaper\"", s.Line);
    }

    [Fact]
    public void Only_programs_of_the_same_display_count()
    {
        // A shell start could not be given its own environment, hence UseShellExecute = false. The
        // 30 seconds limit how long the process lives if it is never killed.
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30")
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = ":4711" },
        })!;
        try
        {
            // The same process is listed for display :4711 and left out for :4712. Without a
            // DISPLAY there is nothing to compare with, so the list is empty.
            Assert.Contains("sleep", SessionAutostart.RunningPrograms(v => v == "DISPLAY" ? ":4711" : null));
            Assert.DoesNotContain("sleep", SessionAutostart.RunningPrograms(v => v == "DISPLAY" ? ":4712" : null));
            Assert.Empty(SessionAutostart.RunningPrograms(_ => null));
        }
        finally
        {
            other.Kill();
        }
    }
}
