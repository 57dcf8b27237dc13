namespace Bettascape.Host.Watching;

public sealed partial class PreferenceService
{
    private readonly object _watchLock = new();
    private FileSystemWatcher? _watcher;
    private Timer? _debounce;
    private Timer? _poll;
    private Timer? _grace;
    private (DateTime WriteTime, long Length) _lastSeen;
    private bool _disposed;

    /// <summary>How long the file must be quiet after a change before it is read.</summary>
    public TimeSpan Debounce { get; init; } = TimeSpan.FromMilliseconds(120);

    /// <summary>How often the file's time and size are looked at, in case a change notice was missed.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Starts watching the file's folder for changes by other processes; a folder not there yet is looked at by the poll alone.</summary>
    public void StartWatching()
    {
        lock (_watchLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_poll is not null) return;
            _lastSeen = Stamp();
            _debounce = new Timer(_ => SafeCheck(), null, Timeout.Infinite, Timeout.Infinite);
            _poll = new Timer(_ => Poll(), null, PollInterval, PollInterval);
            string dir = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(dir)) return;
            try
            {
                // The folder, not the file: the store replaces the file by renaming a new one over it.
                var w = new FileSystemWatcher(dir, Path.GetFileName(FilePath))
                {
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                };
                w.Changed += (_, _) => Poke();
                w.Created += (_, _) => Poke();
                w.Deleted += (_, _) => Poke();
                w.Renamed += (_, _) => Poke();
                w.Error += (_, e) => _log.Warning($"Preferences: the file watch reported an error ({e.GetException().Message}); the file is still checked every {PollInterval.TotalSeconds:0.#} s.");
                w.EnableRaisingEvents = true;
                _watcher = w;
            }
            catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException)
            {
                _log.Warning($"Preferences: cannot watch '{dir}' ({ex.Message}); the file is checked every {PollInterval.TotalSeconds:0.#} s instead.");
            }
        }
    }

    public void Dispose()
    {
        lock (_watchLock)
        {
            if (_disposed) return;
            _disposed = true;
            _watcher?.Dispose();
            _debounce?.Dispose();
            _poll?.Dispose();
            _grace?.Dispose();
        }
    }

    private void Poke()
    {
        lock (_watchLock)
        {
            if (!_disposed) _debounce?.Change(Debounce, Timeout.InfiniteTimeSpan);
        }
    }

    // Looks again once the grace for an unreadable file is over, even if nothing changes.
    private void ScheduleGraceCheck(TimeSpan after)
    {
        lock (_watchLock)
        {
            if (_disposed) return;
            _grace ??= new Timer(_ => SafeCheck(), null, Timeout.Infinite, Timeout.Infinite);
            _grace.Change(after < TimeSpan.Zero ? TimeSpan.Zero : after + TimeSpan.FromMilliseconds(20), Timeout.InfiniteTimeSpan);
        }
    }

    private void Poll()
    {
        var stamp = Stamp();
        lock (_watchLock)
        {
            if (stamp == _lastSeen) return;
        }
        SafeCheck();
    }

    private void SafeCheck()
    {
        var stamp = Stamp();
        lock (_watchLock)
        {
            if (_disposed) return;
            _lastSeen = stamp;
        }
        try
        {
            Check();
        }
        catch (Exception ex)
        {
            // One failed look never ends the watch: the next notice or poll tries again.
            _log.Warning($"Preferences: could not read '{FilePath}' after a change: {ex.Message}");
        }
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (IOException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
