using System.Globalization;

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
    public static OtherBackground? Find(string? waylandDisplay, string? runtimeDir, string processRoot = "/proc")
    {
        if (string.IsNullOrEmpty(waylandDisplay)) return null;
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateDirectories(processRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var dir in entries)
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId) continue;
            string? comm = ReadText(Path.Combine(dir, "comm"))?.Trim();
            if (comm is null || !Known.Contains(comm, StringComparer.Ordinal)) continue;
            // Another user's process, or another session's: its environment says which compositor it draws on.
            var environment = ReadText(Path.Combine(dir, "environ"));
            if (environment is null) continue;
            var vars = environment.Split('\0');
            if (!SameCompositor(vars, waylandDisplay, runtimeDir)) continue;
            return new OtherBackground(comm, pid);
        }
        return null;
    }

    private static bool SameCompositor(string[] environment, string waylandDisplay, string? runtimeDir)
    {
        // sway starts swaybg with the socket in its environment; a client without one uses "wayland-0".
        string theirs = Socket(Value(environment, "WAYLAND_DISPLAY") ?? "wayland-0", Value(environment, "XDG_RUNTIME_DIR") ?? runtimeDir);
        return theirs == Socket(waylandDisplay, runtimeDir);
    }

    private static string Socket(string display, string? runtimeDir) =>
        Path.TrimEndingDirectorySeparator(Path.IsPathRooted(display) || runtimeDir is null ? display : Path.Combine(runtimeDir, display));

    private static string? Value(string[] environment, string name)
    {
        string prefix = name + "=";
        foreach (var v in environment)
            if (v.StartsWith(prefix, StringComparison.Ordinal)) return v[prefix.Length..];
        return null;
    }

    private static string? ReadText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
