using System.Globalization;
using System.Text;
using Bettascape.Desktop;
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>
/// The desktop preference store: typed values (int, float, text, bool) in one JSON file.
/// Reading never changes anything. Every write resolves the file behind any links, re-reads it
/// under an advisory lock shared with other processes (a hidden lock file beside it, see
/// <see cref="LockPath"/>, which also records in what order the keys were set), changes only
/// the values it was asked to in the file's own text, and replaces the file atomically (temporary
/// file in the same folder with the old one's mode and owner, flushed to disk, renamed over), or
/// writes into it where it has other names (hard links). A file that is not fully readable is
/// only ever replaced when it is the program's own default file: it is then set aside first.
/// Safe from any thread.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(10);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<string, string?> _environment;
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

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

    /// <summary>How long a write or read waits at most for a file being saved in place (empty or half written, and written to within <see cref="PreferenceFile.SaveGrace"/>).</summary>
    public TimeSpan SaveWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The file every step of a read or write uses: the given path with every link in it
    /// resolved, so that the lock, the checks and the write all name the same file.
    /// </summary>
    public string RealPath => FileStatus.RealPath(FilePath) ?? FilePath;

    // Whether the given path is itself a link: then the file is someone's own, kept elsewhere (dotfiles), never set aside.
    private bool ThroughLink => PreferenceFile.LinkTarget(FilePath) is not null;

    /// <summary>
    /// The lock shared by every writer of this file, whatever its environment: a hidden file beside
    /// the real file (".NAME.lock"), so every path that leads to the file, through links or not,
    /// and every process, whichever runtime folder it was given, shares one lock, and a replaced
    /// file keeps it. Where others may write in the file's folder (a shared one such as /tmp), the
    /// lock goes to the user's runtime folder, else the cache, named by the file's identity (its
    /// folder's device, inode and birth, and its name) instead.
    /// </summary>
    public string LockPath => LockPathOf(RealPath);

    private string LockPathOf(string target)
    {
        var folder = Path.GetDirectoryName(target)!;
        if (OwnFolder.Problem(folder) is null) return Path.Combine(folder, $".{Path.GetFileName(target)}.lock");
        string identity = FileStatus.Of(folder) is { Inode: not 0 } f ? $"{f.Device}:{f.Inode}:{f.Born}/{Path.GetFileName(target)}" : target;
        var hash = NameHash.Sha256Hex(identity, 32);
        return Path.Combine(LockDirectory(), $"preferences-{hash}.lock");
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

    /// <summary>Every readable value now, a file being saved in place waited for; a damaged file reads as none and a value of the wrong type is left out, each with a warning.</summary>
    public PreferenceSnapshot Snapshot()
    {
        var read = Read();
        var deadline = DateTime.UtcNow + SaveWait;
        bool told = false;
        while (read.MayBeBeingSaved(DateTime.UtcNow, PreferenceFile.SaveGrace) && DateTime.UtcNow < deadline)
        {
            if (!told) _log.Warning(BeingSaved());
            told = true;
            Thread.Sleep(20);
            read = Read();
        }
        if (read.Problem is { } problem) _log.Warning($"The preference file '{FilePath}' could not be read: {problem}. The defaults are used; the file was left as it is.");
        else if (read.Refused.Count > 0) _log.Warning($"The preference file '{FilePath}' has values that could not be read: {string.Join("; ", read.Refused)}. Those were left out.");
        SayNotes(read);
        return read.Values;
    }

    /// <summary>
    /// Says each note of <paramref name="read"/> (a key written twice, bytes that are not UTF-8) that
    /// this store has not said yet: once, whether the file was loaded, written or both.
    /// </summary>
    internal void SayNotes(PreferenceRead read)
    {
        foreach (var note in read.Notes)
        {
            bool fresh;
            lock (_said) fresh = _said.Add(note);
            if (fresh) _log.Warning($"The preference file '{FilePath}': {note}.");
        }
    }

    private string BeingSaved() => $"The preference file '{FilePath}' is being saved by another program (it is empty or half written); waiting up to {SaveWait.TotalSeconds:0} s for it to be complete.";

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
    /// values, and the keys it changed are written back atomically, every other byte of the text
    /// kept. If the change throws, nothing is written. A file being saved in place is waited for,
    /// up to <see cref="SaveWait"/>. A file that is not fully readable is replaced only when it is
    /// the default file itself (not a link to another), which is then set aside first; any other
    /// file is left untouched and <see cref="PreferenceFileException"/> says why.
    /// </summary>
    public void Edit(Action<PreferenceEdit> change) => Edit(change, SaveWait);

    /// <summary>As <see cref="Edit(Action{PreferenceEdit})"/>, waiting at most <paramref name="waitForSave"/> for a file being saved; with no wait such a file throws <see cref="PreferenceFileBusyException"/>.</summary>
    public void Edit(Action<PreferenceEdit> change, TimeSpan waitForSave)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            // Resolved once: the checks, the lock and the write all use this one file.
            var target = RealPath;
            bool throughLink = ThroughLink;
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir))
            {
                if (!IsDefaultLocation || throughLink) throw new PreferenceFileException($"The folder '{dir}' of the settings file does not exist.");
                Directory.CreateDirectory(dir);
            }
            var kind = PathKinds.Of(target);
            if (kind is not (PathKind.File or PathKind.Missing))
                throw new PreferenceFileException(PreferenceFile.CheckTarget(FilePath, IsDefaultLocation) ?? $"'{FilePath}' is not a plain file.");
            var deadline = DateTime.UtcNow + waitForSave;
            bool told = false;
            while (true)
            {
                using var fileLock = AcquireFileLock(LockPathOf(target));
                FinishCutOffWrite(target);
                var read = PreferenceFile.Read(target);
                bool beingSaved = read.MayBeBeingSaved(DateTime.UtcNow, PreferenceFile.SaveGrace);
                if (beingSaved && DateTime.UtcNow < deadline)
                {
                    fileLock.Dispose();
                    if (!told) _log.Warning(BeingSaved());
                    told = true;
                    Thread.Sleep(20);
                    continue;
                }
                if (beingSaved && waitForSave <= TimeSpan.Zero)
                    throw new PreferenceFileBusyException($"'{FilePath}' is being saved by another program just now; it was left as it is.");
                Apply(target, throughLink, read, beingSaved, fileLock, change);
                return;
            }
        }
    }

    private void Apply(string target, bool throughLink, PreferenceRead read, bool beingSaved, FileStream fileLock, Action<PreferenceEdit> change)
    {
        bool ownFile = IsDefaultLocation && !throughLink;
        string shown = throughLink ? $"'{FilePath}' (a link to '{target}')" : $"'{FilePath}'";
        if (!read.Readable && !ownFile)
            throw new PreferenceFileException($"{shown} is not a Bettascape settings file ({read.Problem}); it was left as it is.");
        SayNotes(read);
        var order = SetOrder.Read(fileLock);
        var edit = new PreferenceEdit(read.Values, order.Keys);
        change(edit);
        if (edit.Changed)
        {
            RemoveStaleTemporaries(target);
            byte[]? patched = read.Readable && !read.Empty && !edit.Cleared && read.Bytes is { } bytes ? Patched(bytes, edit) : null;
            if (patched is null && read.Readable && read.Refused.Count > 0 && !ownFile)
                throw new PreferenceFileException($"{shown} has values that cannot be read ({string.Join("; ", read.Refused)}), and they cannot be kept through this write; fix or remove them first, the file was left as it is.");
            if (!read.Readable)
            {
                var aside = SetAside(target, keepOriginal: false);
                _log.Warning($"The preference file '{FilePath}' could not be read: {read.Problem}. It was moved to '{aside}' before this write.");
            }
            else if (read.Empty && beingSaved)
            {
                // An editor may still hold it open to write into: its text lands there, not in nothing.
                var aside = SetAside(target, keepOriginal: false);
                _log.Warning($"The preference file '{FilePath}' stayed empty while being saved; it was moved to '{aside}' (whatever is still written to it goes there) before this write.");
            }
            else if (patched is null && read.Refused.Count > 0)
            {
                var copy = SetAside(target, keepOriginal: true);
                _log.Warning($"The preference file '{FilePath}' had values that could not be read: {string.Join("; ", read.Refused)}. " +
                    $"Those values were left out and the other {read.Values.Count} kept; the file as it was is saved at '{copy}'.");
            }
            var text = patched ?? PreferenceFileFormat.Write(edit.ToSnapshot());
            if (read.Status is { Links: > 1 } && File.Exists(target)) WriteThroughLinks(target, text);
            else WriteAtomically(target, text, read.Status);
        }
        if (edit.Said.Count > 0) order.Stamp(edit.Said).Write(fileLock);
    }

    // The file's own text with only the changed values changed, if that reads back as the edit's values.
    private static byte[]? Patched(byte[] bytes, PreferenceEdit edit)
    {
        var patched = PreferenceText.Scan(bytes)?.With(edit.Changes);
        if (patched is null) return null;
        try
        {
            var again = PreferenceFileFormat.Read(patched, out _);
            var want = edit.ToSnapshot();
            return again.Count == want.Count && want.Values.All(kv => again.Values.TryGetValue(kv.Key, out var v) && v == kv.Value) ? patched : null;
        }
        catch (InvalidDataException)
        {
            return null;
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

    // The new file takes the old one's mode and owner, so a file the user keeps private stays so.
    private static void WriteAtomically(string target, byte[] bytes, FileStatus? old)
    {
        var dir = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(dir, $"{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (old is { } o && !OperatingSystem.IsWindows())
                {
                    if (o.Inode != 0 && FileStatus.Of(temp) is { } made && (made.Owner != o.Owner || made.Group != o.Group))
                        NativeMethods.Chown(temp, o.Owner, o.Group);
                    File.SetUnixFileMode(fs.SafeFileHandle, o.Mode);
                }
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

    /// <summary>
    /// Writes into the file itself where other names (hard links) share it: a new file renamed over
    /// this name would leave the other names the old settings. In a folder only the user may write
    /// in, a copy of the new text is on disk first, for the next write to finish with should this
    /// one be cut off (the machine stopping); the new text, padded with spaces to the old length, goes in in one write, so the file reads
    /// as whole JSON at every step, and is then cut to its length.
    /// </summary>
    private static void WriteThroughLinks(string target, byte[] bytes)
    {
        if (WritingCopyPath(target) is not { } copy)
        {
            WriteInPlace(target, bytes);
            return;
        }
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // The settings may be private: so is their copy, whatever the umask.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(copy, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        var dir = Path.GetDirectoryName(target)!;
        SyncDirectory(dir);
        WriteInPlace(target, bytes);
        File.Delete(copy);
        SyncDirectory(dir);
    }

    private static void WriteInPlace(string target, byte[] bytes)
    {
        using var fs = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        long old = fs.Length;
        var padded = bytes;
        if (old > bytes.Length)
        {
            padded = new byte[old];
            bytes.CopyTo(padded, 0);
            padded.AsSpan(bytes.Length).Fill((byte)' ');
        }
        fs.Write(padded);
        fs.Flush(flushToDisk: true);
        if (padded.Length == bytes.Length) return;
        fs.SetLength(bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    // A write into the file that was cut off left its copy: finished now, under the lock. A copy
    // that is not whole was itself cut off, before the file was touched.
    private static void FinishCutOffWrite(string target)
    {
        if (WritingCopyPath(target) is not { } copy || !File.Exists(copy)) return;
        var bytes = File.ReadAllBytes(copy);
        bool whole;
        try
        {
            PreferenceFileFormat.Read(bytes, out _);
            whole = bytes.Length > 0;
        }
        catch (InvalidDataException)
        {
            whole = false;
        }
        if (whole && PathKinds.Of(target) == PathKind.File) WriteInPlace(target, bytes);
        File.Delete(copy);
    }

    // Its name is fixed, so that the next writer finds it: only where no one else may put a file of that name.
    private static string? WritingCopyPath(string target)
    {
        var folder = Path.GetDirectoryName(target)!;
        return OwnFolder.Problem(folder) is null ? Path.Combine(folder, $".{Path.GetFileName(target)}.writing") : null;
    }

    /// <summary>Temporary files left by a writer that died; only a lock holder writes them, so any found now are stale.</summary>
    private static void RemoveStaleTemporaries(string target)
    {
        var dir = Path.GetDirectoryName(target)!;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(target) + ".*.tmp")) TryDelete(f);
    }

    private static FileStream AcquireFileLock(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Its text is written (the set order): never through a link to some other file.
        if (new FileInfo(path).LinkTarget is { } elsewhere)
            throw new PreferenceFileException($"The settings lock '{path}' is a link to '{elsewhere}'; remove it and try again.");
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
public class PreferenceFileException(string message) : IOException(message);

/// <summary>The settings file is being saved by another program just now; it was left as it is.</summary>
public sealed class PreferenceFileBusyException(string message) : PreferenceFileException(message);
