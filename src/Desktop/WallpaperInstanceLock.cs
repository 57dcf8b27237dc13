namespace Bettascape.Desktop;

/// <summary>
/// Keeps one desktop wallpaper per display and monitor (the session's autostart and a manual start
/// would otherwise stack two windows that both draw), and one supervisor per display. A monitor's
/// lock goes by its name, as its child follows it: an index shifts when a monitor sorts in between.
/// The lock is the open file; it ends with the process.
/// </summary>
public sealed class WallpaperInstanceLock : IDisposable
{
    private readonly FileStream _file;

    private WallpaperInstanceLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock for <paramref name="display"/> and the monitor named <paramref name="monitor"/>
    /// (null: the display's supervisor); null when another process holds it. Throws
    /// <see cref="InvalidOperationException"/> when there is no folder of the user's own to keep it in.
    /// </summary>
    public static WallpaperInstanceLock? TryTake(string display, string? monitor, string? directory = null)
    {
        ArgumentNullException.ThrowIfNull(display);
        directory ??= DefaultDirectory();
        Directory.CreateDirectory(directory);
        string name = monitor is null ? $"wallpaper-{Clean(display)}.lock" : $"wallpaper-{Clean(display)}-monitor-{Clean(monitor)}.lock";
        string path = Path.Combine(directory, name);
        try
        {
            // On Linux the runtime backs FileShare.None with an advisory lock that dies with the process.
            return new WallpaperInstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// $XDG_RUNTIME_DIR/bettascape, or without a runtime folder a per-user folder under the
    /// temporary folder; either only when it is the user's own (not a link, the user's, written
    /// by no one else), else the user's cache folder. Throws <see cref="InvalidOperationException"/>
    /// when none of them is.
    /// </summary>
    public static string DefaultDirectory(XdgDirectories? xdg = null)
    {
        xdg ??= XdgDirectories.Current;
        string first = xdg.RuntimeDirectory is { } runtime
            ? Path.Combine(runtime, XdgDirectories.Program)
            : Path.Combine(xdg.TemporaryDirectory, $"{XdgDirectories.Program}-{Environment.UserName}");
        if (OwnFolder.Ensure(first) is not { } refused) return first;
        string fallback = Path.Combine(xdg.CacheHome, XdgDirectories.Program, "locks");
        if (OwnFolder.Ensure(fallback) is not { } alsoRefused) return fallback;
        throw new InvalidOperationException($"there is no safe folder for the wallpaper's lock: {refused}, and {alsoRefused}.");
    }

    // Names come from the display and the monitor: kept to safe characters, and told apart by a
    // short hash where anything was replaced.
    private static string Clean(string text)
    {
        var clean = new string(text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray());
        if (clean == text) return clean;
        return clean + "-" + NameHash.Sha256Hex(text, 8);
    }

    public void Dispose() => _file.Dispose();
}
