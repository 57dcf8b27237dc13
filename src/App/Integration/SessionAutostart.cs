using System.Security;
using Bettascape.Desktop;
using Bettascape.Desktop.Gnome;

namespace Bettascape.App.Integration;

/// <summary>
/// How the wallpaper gets started with the user's session: sessions that run XDG autostart
/// entries get the entry; window managers and compositors that only run their own start-up
/// file get the line to put there; a session where the wallpaper cannot run gets no entry.
/// </summary>
public sealed record SessionAutostart(string Session, AutostartWay Way, string? StartupFile, string? Line, string? Note)
{
    private sealed record Rule(string Name, string[] DesktopNames, string[] Markers, string[] Processes, AutostartWay Way, string? File, Func<string, string>? Line);

    // Detected by XDG_CURRENT_DESKTOP first, then by a variable the session sets, then by its process.
    private static readonly Rule[] Rules =
    [
        new("sway", ["sway"], ["SWAYSOCK"], ["sway"], AutostartWay.StartupLine, "~/.config/sway/config", e => $"exec {e}"),
        new("Hyprland", ["Hyprland"], ["HYPRLAND_INSTANCE_SIGNATURE"], ["Hyprland"], AutostartWay.StartupLine, "~/.config/hypr/hyprland.conf", e => $"exec-once = {e}"),
        new("wayfire", ["wayfire"], ["WAYFIRE_SOCKET"], ["wayfire"], AutostartWay.StartupLine, "~/.config/wayfire.ini, in its [autostart] section", e => $"bettascape = {e}"),
        new("river", ["river"], [], ["river"], AutostartWay.StartupLine, "~/.config/river/init", e => $"{e} &"),
        new("labwc", ["labwc"], ["LABWC_PID"], ["labwc"], AutostartWay.StartupLine, "~/.config/labwc/autostart", e => $"{e} &"),
        new("i3", ["i3"], ["I3SOCK"], ["i3"], AutostartWay.StartupLine, "~/.config/i3/config", e => $"exec --no-startup-id {e}"),
        new("bspwm", ["bspwm"], [], ["bspwm"], AutostartWay.StartupLine, "~/.config/bspwm/bspwmrc", e => $"{e} &"),
        new("herbstluftwm", ["herbstluftwm"], [], ["herbstluftwm"], AutostartWay.StartupLine, "~/.config/herbstluftwm/autostart", e => $"{e} &"),
        new("awesome", ["awesome"], [], ["awesome"], AutostartWay.StartupLine, "~/.config/awesome/rc.lua", e => $"awful.spawn.with_shell([==[{e}]==])"),
        new("xmonad", ["xmonad"], [], ["xmonad", "xmonad-x86_64-linux"], AutostartWay.StartupLine, "~/.xmonad/xmonad.hs, in startupHook (import XMonad.Util.SpawnOnce)", e => $"spawnOnce \"{e.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\""),
        new("dwm", ["dwm"], [], ["dwm"], AutostartWay.StartupLine, "~/.xinitrc, before the line that starts dwm", e => $"{e} &"),
        new("spectrwm", ["spectrwm"], [], ["spectrwm"], AutostartWay.StartupLine, "~/.spectrwm.conf", e => $"autorun = ws[1]:{e}"),
        new("IceWM", ["IceWM"], [], ["icewm", "icewm-session"], AutostartWay.StartupLine, "~/.icewm/startup (an executable script)", e => $"{e} &"),
        new("Fluxbox", ["fluxbox"], [], ["fluxbox", "startfluxbox"], AutostartWay.StartupLine, "~/.fluxbox/startup, before the line that starts fluxbox", e => $"{e} &"),
        new("JWM", ["JWM"], [], ["jwm"], AutostartWay.StartupLine, "~/.jwmrc, inside <JWM>", e => $"<StartupCommand>{SecurityElement.Escape(e)}</StartupCommand>"),
        new("FVWM", ["FVWM", "fvwm3"], [], ["fvwm3", "fvwm"], AutostartWay.StartupLine, "~/.fvwm/config", e => $"AddToFunc StartFunction I Test (Init) Exec exec {e}"),
    ];

    private static readonly string[] XdgDesktops =
        ["KDE", "XFCE", "LXQt", "LXDE", "MATE", "X-Cinnamon", "Cinnamon", "Budgie", "Unity", "Pantheon", "Deepin", "Enlightenment", "openbox", "GNOME"];

    /// <summary>What to do for the session described by <paramref name="environment"/>; <paramref name="processes"/> lists the user's running programs.</summary>
    /// <param name="gnomeExtension">Where the wallpaper's GNOME Shell extension stands (asked only on GNOME); by default the running shell is asked.</param>
    public static SessionAutostart For(Func<string, string?> environment, IReadOnlyCollection<string> processes, IReadOnlyList<string> command,
        Func<bool>? openboxRunsXdg = null, Func<ExtensionStatus>? gnomeExtension = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(processes);
        ArgumentNullException.ThrowIfNull(command);
        string exec = string.Join(' ', command.Select(Quote)) + " --wallpaper";
        var desktops = (environment("XDG_CURRENT_DESKTOP") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) || string.Equals(environment("XDG_SESSION_TYPE"), "wayland", StringComparison.OrdinalIgnoreCase);

        if (desktops.Any(d => d.Equals("GNOME", StringComparison.OrdinalIgnoreCase)))
            return Gnome(wayland, (gnomeExtension ?? RunningShellExtension)());
        foreach (var d in desktops)
            if (XdgDesktops.FirstOrDefault(x => x.Equals(d, StringComparison.OrdinalIgnoreCase)) is { } known)
                return known == "openbox" ? Openbox(exec, openboxRunsXdg) : new(known, AutostartWay.XdgEntry, null, null, null);

        var rule = Rules.FirstOrDefault(r => r.DesktopNames.Any(n => desktops.Contains(n, StringComparer.OrdinalIgnoreCase)))
            ?? Rules.FirstOrDefault(r => r.Markers.Any(m => !string.IsNullOrEmpty(environment(m))))
            ?? Rules.FirstOrDefault(r => r.Processes.Any(p => processes.Contains(p, StringComparer.Ordinal)));
        if (rule is not null)
            return new(rule.Name, rule.Way, rule.File, rule.Line!(exec), $"{rule.Name} does not start XDG autostart entries: add this line to {rule.File}:");
        if (processes.Contains("openbox", StringComparer.Ordinal)) return Openbox(exec, openboxRunsXdg);
        return new("this session", AutostartWay.XdgEntry, null, null,
            $"If your session does not start XDG autostart entries, add `{exec}` to its start-up file instead.");
    }

    // GNOME runs XDG entries; on Wayland the wallpaper shows only through its shell extension, so an
    // entry without it would fail at every login.
    private static SessionAutostart Gnome(bool wayland, ExtensionStatus extension)
    {
        string session = wayland ? "GNOME on Wayland" : "GNOME on Xorg";
        if (extension == ExtensionStatus.Enabled) return new(session, AutostartWay.XdgEntry, null, null, null);
        string advice = ShellConnection.Advice(extension);
        return wayland
            ? new(session, AutostartWay.CannotRun, null, null,
                $"on GNOME on Wayland the wallpaper shows only through its shell extension, and {advice}; no autostart entry was written (it would fail at every login). Run `bettascape autostart on` again once it is enabled.")
            : new(session, AutostartWay.XdgEntry, null, null,
                $"Note: {advice}; until then the wallpaper starts as a desktop window, under GNOME's desktop icons.");
    }

    private static ExtensionStatus RunningShellExtension()
    {
        using var shell = new ShellConnection();
        return shell.Status();
    }

    // openbox-session runs XDG entries only through PyXDG, which Debian's openbox does not pull in.
    private static SessionAutostart Openbox(string exec, Func<bool>? runsXdg) =>
        (runsXdg ?? OpenboxHasPyXdg)()
            ? new("Openbox", AutostartWay.XdgEntry, null, null, null)
            : new("Openbox", AutostartWay.StartupLine, "~/.config/openbox/autostart", $"{exec} &",
                "Openbox starts XDG autostart entries only with PyXDG (Debian: python3-xdg); without it add this line to ~/.config/openbox/autostart:");

    private static bool OpenboxHasPyXdg() =>
        Directory.Exists("/usr/lib/python3/dist-packages/xdg") || Directory.Exists("/usr/local/lib/python3/dist-packages/xdg");

    /// <summary>
    /// The names of the programs of this session, read from /proc: those that share this
    /// process's X display, or on Wayland its runtime folder, so that a window manager of
    /// another session (another display) is never taken for this one's.
    /// </summary>
    public static IReadOnlyCollection<string> RunningPrograms(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var names = new HashSet<string>(StringComparer.Ordinal);
        string? display = environment("DISPLAY");
        (string Key, string Value)? same = !string.IsNullOrEmpty(display) ? ("DISPLAY", display)
            : !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) && environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime ? ("XDG_RUNTIME_DIR", runtime)
            : null;
        if (same is null) return names;
        string wanted = $"{same.Value.Key}={same.Value.Value}";
        foreach (var process in ProcessList.Others())
        {
            // Another user's process, or one that ended: not read, not counted.
            if (process.Environment() is not { } theirs || !theirs.Contains(wanted, StringComparer.Ordinal)) continue;
            if (process.Name() is { } name) names.Add(name);
        }
        return names;
    }

    internal static string Quote(string argument) =>
        argument.Length > 0 && argument.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+=:,@".Contains(c))
            ? argument
            : "'" + argument.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
