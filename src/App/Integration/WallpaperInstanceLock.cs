using Bettascape.Desktop;

namespace Bettascape.App.Integration;

/// <summary>
/// Keeps one desktop wallpaper per display and monitor (the session's autostart and a manual start
/// would otherwise stack two windows that both draw). The lock is the open file; it ends with the process.
/// </summary>
public sealed class WallpaperInstanceLock : IDisposable
{
    private readonly FileStream _file;

    private WallpaperInstanceLock(FileStream file) => _file = file;

    /// <summary>Takes the lock for <paramref name="display"/> and <paramref name="monitor"/>; null when another process holds it.</summary>
    public static WallpaperInstanceLock? TryTake(string display, int monitor, string? directory = null)
    {
        directory ??= DefaultDirectory();
        Directory.CreateDirectory(directory);
        var name = new string(display.Select(c => char.IsAsciiLetterOrDigit(c) || c == '.' ? c : '_').ToArray());
        string path = Path.Combine(directory, $"wallpaper-{name}-{monitor}.lock");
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

    /// <summary>$XDG_RUNTIME_DIR/bettascape, or a per-user folder under the temporary directory.</summary>
    public static string DefaultDirectory()
    {
        return XdgDirectories.Current.RuntimeDirectory is { } runtime
            ? Path.Combine(runtime, XdgDirectories.Program)
            : Path.Combine(Path.GetTempPath(), $"{XdgDirectories.Program}-{Environment.UserName}");
    }

    public void Dispose() => _file.Dispose();
}
