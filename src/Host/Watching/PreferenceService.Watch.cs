using Bettascape.Host.Preferences;

namespace Bettascape.Host.Watching;

public sealed partial class PreferenceService
{
    private readonly object _watchLock = new();
    private readonly List<FileSystemWatcher> _watchers = new();
    private Timer? _debounce;
    private Timer? _poll;
    private Timer? _grace;
    private FileStatus? _lastSeen;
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
            WatchWhereItLeads();
        }
    }

    // The real file behind any links (a dotfiles folder), and the link's own folder, where the link may be changed.
    private void WatchWhereItLeads()
    {
        foreach (var path in new[] { _store.RealPath, FilePath }.Distinct(StringComparer.Ordinal))
        {
            if (_watchers.Any(w => w.Path == Path.GetDirectoryName(path) && w.Filter == Path.GetFileName(path))) continue;
            Watch(path);
        }
    }

    private void Watch(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) return;
        try
        {
            // The folder, not the file: the store replaces the file by renaming a new one over it.
            var w = new FileSystemWatcher(dir, Path.GetFileName(path))
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            w.Changed += (_, _) => Poke();
            w.Created += (_, _) => Poke();
            w.Deleted += (_, _) => Poke();
            w.Renamed += (_, _) => Poke();
            w.Error += (_, e) => _log.Warning($"Preferences: the file watch reported an error ({e.GetException().Message}); the file is still checked every {PollInterval.TotalSeconds:0.#} s.");
            w.EnableRaisingEvents = true;
            _watchers.Add(w);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _log.Warning($"Preferences: cannot watch '{dir}' ({ex.Message}); the file is checked every {PollInterval.TotalSeconds:0.#} s instead.");
        }
    }

    public void Dispose()
    {
        lock (_watchLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var w in _watchers) w.Dispose();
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
            // A link pointed elsewhere since: watch where it leads now.
            if (_poll is not null) WatchWhereItLeads();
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

    // Which file the path leads to now (through links), its time and size.
    private FileStatus? Stamp() => FileStatus.Of(FilePath);
}
