using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bettascape.Desktop;
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>
/// The desktop preference store: typed values (int, float, text, bool) in one JSON file.
/// Reading never changes anything. Every write re-reads the file under an advisory lock shared
/// with other processes (the lock file lives in the runtime or cache folder, never beside the
/// user's file), changes what it was asked to, and replaces the file atomically (temporary file
/// in the same folder, flushed to disk, renamed over). A file that is not fully readable is only
/// ever replaced when it is the program's own default file: it is then set aside first. Safe from
/// any thread.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(10);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<string, string?> _environment;

    /// <param name="path">The file; null means <see cref="DefaultPath"/>.</param>
    /// <param name="log">Where the warnings go; null means standard error.</param>
    /// <param name="environment">Looks up an environment variable; null means the process environment.</param>
    public PreferenceStore(string? path = null, Log? log = null, Func<string, string?>? environment = null)
    {
        _environment = environment ?? Environment.GetEnvironmentVariable;
        var full = Path.GetFullPath(path ?? DefaultPath(_environment));
        IsDefaultLocation = path is null || full == Path.GetFullPath(DefaultPath(_environment));
        FilePath = full;
        if (log is null)
        {
            log = new Log();
            log.AddSink(new StandardErrorSink());
        }
        _log = log;
    }

    /// <summary>The preference file's full path, as given.</summary>
    public string FilePath { get; }

    /// <summary>Whether this is the program's own settings file, which it may create folders for and set aside when damaged.</summary>
    public bool IsDefaultLocation { get; }

    // A link is written through, so a settings file kept elsewhere (a dotfiles folder) stays linked.
    private string WritePath => PreferenceFile.LinkTarget(FilePath) ?? FilePath;

    /// <summary>The lock shared by every writer of this file: in the user's runtime folder, else the cache, named by the file's path.</summary>
    public string LockPath
    {
        get
        {
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(FilePath)))[..32].ToLowerInvariant();
            return Path.Combine(LockDirectory(), $"preferences-{hash}.lock");
        }
    }

    private string LockDirectory()
    {
        var xdg = new XdgDirectories(_environment);
        if (xdg.RuntimeDirectory is { } runtime && Directory.Exists(runtime)) return Path.Combine(runtime, XdgDirectories.Program);
        return Path.Combine(xdg.CacheHome, XdgDirectories.Program, "locks");
    }

    /// <summary>$XDG_CONFIG_HOME/bettascape/preferences.json, falling back to ~/.config/bettascape/.</summary>
    /// <param name="environment">Looks up an environment variable; null means the process environment.</param>
    public static string DefaultPath(Func<string, string?>? environment = null) => new XdgDirectories(environment).PreferencesFile;

    /// <summary>Why the file cannot serve as the settings file; null if it can.</summary>
    public string? CheckTarget() => PreferenceFile.CheckTarget(FilePath, IsDefaultLocation);

    /// <summary>The file as it is now: nothing is locked, created, moved or written.</summary>
    public PreferenceRead Read() => PreferenceFile.Read(FilePath);

    /// <summary>Every readable value now; a damaged file reads as none and a value of the wrong type is left out, each with a warning.</summary>
    public PreferenceSnapshot Snapshot()
    {
        var read = Read();
        if (read.Problem is { } problem) _log.Warning($"The preference file '{FilePath}' could not be read: {problem}. The defaults are used; the file was left as it is.");
        else if (read.Refused.Count > 0) _log.Warning($"The preference file '{FilePath}' has values that could not be read: {string.Join("; ", read.Refused)}. Those were left out.");
        return read.Values;
    }

    public int GetInt(string key, int defaultValue) => Snapshot().TryGet(Key(key), PreferenceType.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) => Snapshot().TryGet(Key(key), PreferenceType.Float, out var v) ? v.Float : defaultValue;

    public string? GetString(string key, string? defaultValue) => Snapshot().TryGet(Key(key), PreferenceType.String, out var v) ? v.Text : defaultValue;

    public bool GetBool(string key, bool defaultValue) => Snapshot().TryGet(Key(key), PreferenceType.Bool, out var v) ? v.Bool : defaultValue;

    public void SetInt(string key, int value) => Edit(e => e.SetInt(key, value));

    public void SetFloat(string key, float value) => Edit(e => e.SetFloat(key, value));

    public void SetString(string key, string? value) => Edit(e => e.SetString(key, value));

    public void SetBool(string key, bool value) => Edit(e => e.SetBool(key, value));

    /// <summary>Removes the key's value of the given type; true if there was one.</summary>
    public bool Remove(string key, PreferenceType type)
    {
        bool removed = false;
        Edit(e => removed = e.Remove(key, type));
        return removed;
    }

    /// <summary>Removes every value.</summary>
    public void Clear() => Edit(e => e.Clear());

    /// <summary>
    /// One read-modify-write: the file is read under the lock, <paramref name="change"/> edits the
    /// values, and the result is written back atomically if anything changed. If the change throws,
    /// nothing is written. A file that is not fully readable is replaced only when it is the
    /// default file, which is then set aside first; any other file is left untouched and
    /// <see cref="PreferenceFileException"/> says why.
    /// </summary>
    public void Edit(Action<PreferenceEdit> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            var target = WritePath;
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir))
            {
                if (!IsDefaultLocation) throw new PreferenceFileException($"The folder '{dir}' of the settings file does not exist.");
                Directory.CreateDirectory(dir);
            }
            var kind = PathKinds.Of(target);
            if (kind is not (PathKind.File or PathKind.Missing))
                throw new PreferenceFileException(PreferenceFile.CheckTarget(FilePath, IsDefaultLocation) ?? $"'{FilePath}' is not a plain file.");
            using var fileLock = AcquireFileLock();
            var read = PreferenceFile.Read(target);
            if (!read.Readable && !IsDefaultLocation)
                throw new PreferenceFileException($"'{FilePath}' is not a Bettascape settings file ({read.Problem}); it was left as it is.");
            if (read.Refused.Count > 0 && !IsDefaultLocation)
                throw new PreferenceFileException($"'{FilePath}' has values that cannot be read ({string.Join("; ", read.Refused)}); fix or remove them first, the file was left as it is.");
            var edit = new PreferenceEdit(read.Values);
            change(edit);
            if (!edit.Changed) return;
            RemoveStaleTemporaries(target);
            if (!read.Readable)
            {
                var aside = SetAside(target, keepOriginal: false);
                _log.Warning($"The preference file '{FilePath}' could not be read: {read.Problem}. It was moved to '{aside}' before this write.");
            }
            else if (read.Refused.Count > 0)
            {
                var copy = SetAside(target, keepOriginal: true);
                _log.Warning($"The preference file '{FilePath}' had values that could not be read: {string.Join("; ", read.Refused)}. " +
                    $"Those values were left out and the other {read.Values.Count} kept; the file as it was is saved at '{copy}'.");
            }
            WriteAtomically(target, PreferenceFileFormat.Write(edit.ToSnapshot()));
        }
    }

    private static string SetAside(string target, bool keepOriginal)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{target}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{target}.damaged-{stamp}-{n}";
        if (keepOriginal) File.Copy(target, aside);
        else File.Move(target, aside);
        return aside;
    }

    private static void WriteAtomically(string target, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(dir, $"{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>Temporary files left by a writer that died; only a lock holder writes them, so any found now are stale.</summary>
    private static void RemoveStaleTemporaries(string target)
    {
        var dir = Path.GetDirectoryName(target)!;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(target) + ".*.tmp")) TryDelete(f);
    }

    private FileStream AcquireFileLock()
    {
        var path = LockPath;
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var deadline = DateTime.UtcNow + LockTimeout;
        var delay = 1;
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock (flock) that other processes honour;
                // the kernel drops it when the holder dies, even by SIGKILL.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                if (DateTime.UtcNow >= deadline)
                    throw new TimeoutException($"Another process has held the preference lock '{path}' for {LockTimeout.TotalSeconds:0} s.", ex);
                Thread.Sleep(delay);
                delay = Math.Min(delay * 2, 20);
            }
        }
    }

    // EWOULDBLOCK from flock on Unix; a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException ex) => ex.HResult is 11 or 35 or unchecked((int)0x80070020);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");

    /// <summary>Makes the rename itself durable: the folder's entry is on disk once this returns.</summary>
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = NativeMethods.Open(dir, 0);
        if (fd < 0) return;
        NativeMethods.Fsync(fd);
        NativeMethods.Close(fd);
    }
}

/// <summary>The settings file cannot be written without losing what the user put there; it was left as it is.</summary>
public sealed class PreferenceFileException(string message) : IOException(message);
