namespace Bettascape.App.Integration;

/// <summary>
/// The line to add to the configuration of a Wayland compositor that does not read XDG
/// autostart entries (sway, Hyprland), so `autostart on` can say what else to do there.
/// </summary>
public static class CompositorAutostartHint
{
    /// <summary>The hint for the session described by <paramref name="environment"/>, or null where XDG autostart is enough.</summary>
    public static string? For(Func<string, string?> environment, IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(command);
        string desktop = environment("XDG_CURRENT_DESKTOP") ?? "";
        string exec = string.Join(' ', command.Select(Quote)) + " --wallpaper";
        if (!string.IsNullOrEmpty(environment("SWAYSOCK")) || desktop.Contains("sway", StringComparison.OrdinalIgnoreCase))
            return $"sway does not start XDG autostart entries: add this line to ~/.config/sway/config: exec {exec}";
        if (!string.IsNullOrEmpty(environment("HYPRLAND_INSTANCE_SIGNATURE")) || desktop.Contains("Hyprland", StringComparison.OrdinalIgnoreCase))
            return $"Hyprland does not start XDG autostart entries: add this line to ~/.config/hypr/hyprland.conf: exec-once = {exec}";
        return null;
    }

    private static string Quote(string argument) =>
        argument.Length > 0 && argument.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+=:,@".Contains(c))
            ? argument
            : "'" + argument.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
