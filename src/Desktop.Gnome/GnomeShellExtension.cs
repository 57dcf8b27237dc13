namespace Bettascape.Desktop.Gnome;

/// <summary>What the program and the GNOME Shell extension beside it (desktop/gnome-extension/) agree on.</summary>
public static class GnomeShellExtension
{
    public const string Uuid = "bettascape@bettascape.github.io";

    /// <summary>The object the extension exports on the shell's session-bus connection.</summary>
    public const string ObjectPath = "/io/github/bettascape/Wallpaper";

    public const string Interface = "io.github.bettascape.Wallpaper";

    /// <summary>The WM class of the wallpaper's windows (instance and class).</summary>
    public const string WindowClass = "bettascape-wallpaper";

    public const string EnableCommand = "gnome-extensions enable " + Uuid;

    /// <summary>The title that names the monitor a wallpaper window covers, as the extension reads it.</summary>
    public static string WindowTitle(int monitor, PixelRect bounds) =>
        $"Bettascape wallpaper, monitor {monitor} at {bounds}";

    /// <summary>Whether the session described by <paramref name="environment"/> is GNOME's (Ubuntu's included).</summary>
    public static bool IsGnomeSession(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return (environment("XDG_CURRENT_DESKTOP") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Any(d => d.Equals("GNOME", StringComparison.OrdinalIgnoreCase));
    }
}
