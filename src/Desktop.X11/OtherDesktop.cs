using Bettascape.Desktop.X11.Native;

namespace Bettascape.Desktop.X11;

/// <summary>Another program's window of desktop type (a file manager's or desktop environment's icons and background).</summary>
/// <param name="Program">The program's name, as its window class or process names it.</param>
/// <param name="TurnOff">How its user turns off its drawing of the desktop.</param>
public sealed record OtherDesktop(ulong Window, string Program, int? ProcessId, string TurnOff)
{
    // Longer names first: "pcmanfm-qt" before "pcmanfm", "nemo-desktop" before "nemo".
    private static readonly (string Name, string TurnOff)[] Known =
    [
        ("xfdesktop", "run `xfdesktop --quit` (and remove xfdesktop from Session and Startup to keep it off)"),
        ("pcmanfm-qt", "run `pcmanfm-qt --desktop-off`"),
        ("pcmanfm", "run `pcmanfm --desktop-off`"),
        ("caja", "run `gsettings set org.mate.background show-desktop-icons false`"),
        ("nemo-desktop", "run `gsettings set org.nemo.desktop show-desktop-icons false`"),
        ("nemo", "run `gsettings set org.nemo.desktop show-desktop-icons false`"),
        ("nautilus-desktop", "run `gsettings set org.gnome.desktop.background show-desktop-icons false`"),
        ("nautilus", "run `gsettings set org.gnome.desktop.background show-desktop-icons false`"),
        ("desktop-icons", "turn off the desktop icons extension"),
    ];

    /// <summary>The first shown desktop-type window that is not one of our wallpapers; null when there is none.</summary>
    public static OtherDesktop? Find(XConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        nuint desktopType = connection.Atom("_NET_WM_WINDOW_TYPE_DESKTOP");
        var candidates = new List<nuint>(connection.ReadLongs(connection.Root, "_NET_CLIENT_LIST") ?? []);
        // Without a window manager (or before it lists clients) the desktop is a child of the root.
        candidates.AddRange(connection.Children(connection.Root, out _));
        foreach (var window in candidates.Distinct())
        {
            var type = connection.ReadLongs(window, "_NET_WM_WINDOW_TYPE");
            if (type is null || Array.IndexOf(type, desktopType) < 0) continue;
            if (connection.ReadLongs(window, DesktopWindowMarker.OwnProperty) is not null) continue;
            if (!connection.TryGetAttributes(window, out var attributes) || attributes.MapState != Xlib.IsViewable) continue;
            int? pid = connection.ReadLongs(window, "_NET_WM_PID") is [var p] && p > 0 && p < int.MaxValue ? (int)p : null;
            string? windowClass = connection.ReadText(window, "WM_CLASS");
            string program = ProgramName(windowClass, pid);
            return new OtherDesktop(window, program, pid, Advice(windowClass + "\0" + program));
        }
        return null;
    }

    /// <summary>The program's name from its window class (instance name first), else its process; "another program" when neither says.</summary>
    public static string ProgramName(string? windowClass, int? processId)
    {
        var parts = (windowClass ?? "").Split('\0', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length > 0) return Printable(parts[0]);
        if (processId is int pid)
        {
            try
            {
                string comm = File.ReadAllText($"/proc/{pid}/comm").Trim();
                if (comm.Length > 0) return Printable(comm);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's process, or gone already.
            }
        }
        return "another program";
    }

    /// <summary>How to turn off the desktop of the program named (by its window class, its name, or both).</summary>
    public static string Advice(string program)
    {
        ArgumentNullException.ThrowIfNull(program);
        // The class is the program's own name and kind ("desktop_window", "Nautilus"): either may tell.
        foreach (var (name, turnOff) in Known)
            if (program.Contains(name, StringComparison.OrdinalIgnoreCase)) return turnOff;
        return "turn off its desktop (icons and background) in its settings";
    }

    // A window's class is the other program's text: keep it short and free of control characters.
    private static string Printable(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).Take(64).ToArray());
        return clean.Length == 0 ? "another program" : clean;
    }
}
