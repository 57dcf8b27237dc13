namespace Bettascape.Desktop.Wayland;

/// <summary>
/// Another program that draws the background layer of this Wayland session (swaybg, which sway
/// starts for its `output * bg` line, swww, hyprpaper...). No protocol lists other clients' layer
/// surfaces, so it is found as the X11 side names a desktop's program: by the process name, among
/// this user's processes that run on the same compositor.
/// </summary>
public sealed record OtherBackground(string Program, int ProcessId)
{
    /// <summary>The programs known to draw wallpapers on the background layer.</summary>
    public static readonly IReadOnlyList<string> Known =
        ["swaybg", "swww-daemon", "hyprpaper", "wpaperd", "mpvpaper", "wbg", "oguri", "glpaper", "swaybgd", "wallutils", "waypaper-engine", "linux-wallpaperengine"];

    /// <summary>The first such program on the compositor named by <paramref name="waylandDisplay"/> in <paramref name="runtimeDir"/>; null when there is none.</summary>
    public static OtherBackground? Find(string? waylandDisplay, string? runtimeDir, string processRoot = ProcessList.Root)
    {
        if (string.IsNullOrEmpty(waylandDisplay)) return null;
        foreach (var process in ProcessList.Others(processRoot))
        {
            string? comm = process.Name();
            if (comm is null || !Known.Contains(comm, StringComparer.Ordinal)) continue;
            // Another user's process, or another session's: its environment says which compositor it draws on.
            if (process.Environment() is not { } environment || !SameCompositor(environment, waylandDisplay, runtimeDir)) continue;
            return new OtherBackground(comm, process.Id);
        }
        return null;
    }

    private static bool SameCompositor(string[] environment, string waylandDisplay, string? runtimeDir)
    {
        // sway starts swaybg with the socket in its environment; a client without one uses "wayland-0".
        string theirs = Socket(ListedProcess.ValueIn(environment, "WAYLAND_DISPLAY") ?? "wayland-0", ListedProcess.ValueIn(environment, "XDG_RUNTIME_DIR") ?? runtimeDir);
        return theirs == Socket(waylandDisplay, runtimeDir);
    }

    private static string Socket(string display, string? runtimeDir) =>
        Path.TrimEndingDirectorySeparator(Path.IsPathRooted(display) || runtimeDir is null ? display : Path.Combine(runtimeDir, display));
}
