using System.Globalization;
using Bettascape.Engine.Logging;

namespace Bettascape.Host.Preferences;

/// <summary>
/// The desktop preference store: typed values (int, float, text, bool) in one JSON file.
/// A getter returns the value last set under the key by the setter of its type, else the default.
/// Every write re-reads the file under an advisory lock shared with other processes, changes one
/// value, and replaces the file atomically (temporary file in the same folder, flushed to disk,
/// renamed over). A file that cannot be read is moved aside with a warning and the store starts
/// empty; a file with some values of the wrong type keeps the others, with a copy kept aside and a
/// warning naming what was left out. Safe from any thread.
/// </summary>
public sealed partial class PreferenceStore
{
    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(10);
    private readonly object _gate = new();
    private readonly Log _log;

    /// <param name="path">The file; null means <see cref="DefaultPath"/>.</param>
    /// <param name="log">Where the warnings go; null means standard error.</param>
    public PreferenceStore(string? path = null, Log? log = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        if (log is null)
        {
            log = new Log();
            log.AddSink(new StandardErrorSink());
        }
        _log = log;
    }

    /// <summary>The preference file's full path.</summary>
    public string FilePath { get; }

    private string LockPath => FilePath + ".lock";

    /// <summary>$XDG_CONFIG_HOME/bettascape/preferences.json, falling back to ~/.config/bettascape/.</summary>
    /// <param name="environment">Looks up an environment variable; null means the process environment.</param>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        var config = (environment ?? Environment.GetEnvironmentVariable)("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "bettascape", "preferences.json");
    }

    public int GetInt(string key, int defaultValue) => Snapshot().Ints.TryGetValue(Key(key), out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) => Snapshot().Floats.TryGetValue(Key(key), out var v) ? v : defaultValue;

    public string? GetString(string key, string? defaultValue) => Snapshot().Strings.TryGetValue(Key(key), out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) => Snapshot().Bools.TryGetValue(Key(key), out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Edit(e => e.SetInt(key, value));

    public void SetFloat(string key, float value) => Edit(e => e.SetFloat(key, value));

    public void SetString(string key, string? value) => Edit(e => e.SetString(key, value));

    public void SetBool(string key, bool value) => Edit(e => e.SetBool(key, value));

    /// <summary>Removes the key's value of the given type; true if there was one.</summary>
    public bool Remove(string key, PreferenceKind kind)
    {
        bool removed = false;
        Edit(e => removed = e.Remove(key, kind));
        return removed;
    }

    /// <summary>Removes every value.</summary>
    public void Clear() => Edit(e => e.Clear());

    /// <summary>
    /// One read-modify-write: the file is read under the lock, <paramref name="change"/> edits the
    /// values, and the result is written back atomically. If the change throws, nothing is written.
    /// </summary>
    public void Edit(Action<PreferenceEdit> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            using var fileLock = AcquireFileLock();
            RemoveStaleTemporaries();
            var current = Load();
            var edit = new PreferenceEdit(current) { Before = current };
            change(edit);
            WriteAtomically(PreferenceFileFormat.Write(edit.ToSnapshot()));
        }
    }

    /// <summary>Everything stored now, read fresh from the file.</summary>
    public PreferenceSnapshot Snapshot()
    {
        lock (_gate)
        {
            // The file is only ever replaced whole, so a plain read sees one complete version.
            var bytes = ReadBytes();
            if (bytes is null) return PreferenceSnapshot.Empty;
            try
            {
                var snapshot = PreferenceFileFormat.Read(bytes, out var refused);
                if (refused.Count == 0) return snapshot;
            }
            catch (InvalidDataException)
            {
            }
            // Decide about a damaged file only under the lock: a writer may have just replaced it.
            using var fileLock = AcquireFileLock();
            return Load();
        }
    }

    /// <summary>Reads and parses the file; a damaged one is set aside. Caller holds the file lock.</summary>
    private PreferenceSnapshot Load()
    {
        var bytes = ReadBytes();
        if (bytes is null) return PreferenceSnapshot.Empty;
        PreferenceSnapshot snapshot;
        IReadOnlyList<string> refused;
        try
        {
            snapshot = PreferenceFileFormat.Read(bytes, out refused);
        }
        catch (InvalidDataException ex)
        {
            var aside = SetAside();
            _log.Warning($"The preference file '{FilePath}' could not be read: {ex.Message}. It was moved to '{aside}' and the preferences start from empty.");
            return PreferenceSnapshot.Empty;
        }
        if (refused.Count == 0) return snapshot;

        // Some values are of the wrong type (a hand edit): keep every value that reads, keep the
        // file as it was beside it, and write the readable values back so the warning comes once.
        var copy = SetAside(keepOriginal: true);
        WriteAtomically(PreferenceFileFormat.Write(snapshot));
        _log.Warning($"The preference file '{FilePath}' had values that could not be read: {string.Join("; ", refused)}. " +
            $"Those values were left out and the other {snapshot.Count} kept; the file as it was is saved at '{copy}'.");
        return snapshot;
    }

    private byte[]? ReadBytes()
    {
        try
        {
            // Read at most one byte past the limit, so a huge file is refused without being loaded.
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[(int)Math.Min(fs.Length, PreferenceFileFormat.MaxBytes + 1L)];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private string SetAside(bool keepOriginal = false)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp}-{n}";
        if (keepOriginal) File.Copy(FilePath, aside);
        else File.Move(FilePath, aside);
        return aside;
    }

    private void WriteAtomically(byte[] bytes)
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(dir, $"{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>Temporary files left by a writer that died; only a lock holder writes them, so any found now are stale.</summary>
    private void RemoveStaleTemporaries()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".*.tmp")) TryDelete(f);
    }

    private FileStream AcquireFileLock()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var deadline = DateTime.UtcNow + LockTimeout;
        var delay = 1;
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock (flock) that other processes honour;
                // the kernel drops it when the holder dies, even by SIGKILL.
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                if (DateTime.UtcNow >= deadline)
                    throw new TimeoutException($"Another process has held the preference lock '{LockPath}' for {LockTimeout.TotalSeconds:0} s.", ex);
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
