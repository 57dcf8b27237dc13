using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Watching;

/// <summary>
/// The one preference store of a running program: the last good values in memory (every read
/// comes from there), this process's writes through it, and a watch on the file so that an edit by
/// another process or by hand is reported as the keys that changed, and only those.
/// <para>
/// A file found unreadable (an editor saving in place, a broken hand edit) changes nothing: the
/// last good values stay, nothing is written, and the next change of the file is read again. Only
/// if it stays unreadable for <see cref="UnreadableGrace"/> is that said, once. A write meanwhile
/// is held back; it replaces a damaged file only when that is the default file and the grace has
/// passed, and is dropped for a key the file changed by the time it reads again.
/// </para>
/// <para>
/// The last command wins: a write the wallpaper makes through <see cref="WriteFromWallpaper"/> is
/// dropped for a key that someone else changed after what the wallpaper last knew, and that key
/// is reported again so the wallpaper reads the newer value. A value the wallpaper works out from
/// another key (<see cref="DerivedFrom"/>: a theme's colours from the theme) is dropped where the
/// key was set after the one it derives from, by the order the writers record under the lock
/// (a set that changed nothing included) or by the order this process found them changed.
/// </para>
/// </summary>
public sealed partial class PreferenceService : ISettingsStore, IDisposable
{
    private static readonly PreferenceType[] Types = [PreferenceType.Bool, PreferenceType.Int, PreferenceType.Float, PreferenceType.String];

    private readonly PreferenceStore _store;
    private readonly Action<OutsideChange> _outsideChanges;
    private readonly Log _log;
    // Orders this process's writes against the checks of the file, so a check never takes one of
    // our own writes for an outside edit.
    private readonly object _gate = new();
    private volatile PreferenceSnapshot _known;
    // What the file held when last read or written by us; _known is this plus what is held back.
    private PreferenceSnapshot _lastFile;
    private readonly List<KeyValuePair<string, PreferenceValue>> _held = new();
    // The number of the outside change in which each key was last found changed.
    private readonly Dictionary<PreferenceKey, long> _changedOutsideIn = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    // The order in which this process learned of each key's newest value: found changed in the file, or written here.
    private readonly Dictionary<string, long> _wordOf = new(StringComparer.Ordinal);
    private long _words;
    [ThreadStatic] private static int _commandDepth;
    private DateTime? _unreadableSince;
    private bool _unreadableWarned;
    private long _batches;
    private long _delivered;
    // The frame count and what had been delivered at the last two frame starts; their own lock,
    // so a frame start never waits for a write to reach the disk.
    private readonly object _frameGate = new();
    private long _frames;
    private long _deliveredAtThisFrame;
    private long _deliveredAtLastFrame;

    /// <param name="outsideChanges">Gets the keys another process changed; called on a worker thread or the writer's.</param>
    public PreferenceService(PreferenceStore store, Action<OutsideChange> outsideChanges, Log log)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _outsideChanges = outsideChanges ?? throw new ArgumentNullException(nameof(outsideChanges));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        var read = store.Read();
        _known = read.Values;
        _lastFile = read.Values;
        lock (_gate) NoteRead(read, DateTime.UtcNow);
    }

    public string FilePath => _store.FilePath;

    /// <summary>Keys whose values the wallpaper works out from another key's (a theme's colours from the theme), by key.</summary>
    public IReadOnlyDictionary<string, string> DerivedFrom { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// While the returned scope lasts, the wallpaper's writes on this thread answer a command of
    /// the user's (the panel's reset) at once: they are commands themselves, never derived.
    /// </summary>
    public IDisposable AnsweringCommand()
    {
        _commandDepth++;
        return new CommandScope();
    }

    private sealed class CommandScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _commandDepth--;
        }
    }

    /// <summary>The values as last read or written by this process.</summary>
    public PreferenceSnapshot Known => _known;

    /// <summary>How long the file may stay unreadable (being saved, being edited) before that is said and a held write may replace a damaged default file.</summary>
    public TimeSpan UnreadableGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Whether the file was unreadable when last looked at.</summary>
    public bool Unreadable
    {
        get { lock (_gate) return _unreadableSince is not null; }
    }

    public bool TryGet(string key, PreferenceType type, out PreferenceValue value) => _known.TryGet(key, type, out value);

    public int GetInt(string key, int defaultValue) => TryGet(Key(key), PreferenceType.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) => TryGet(Key(key), PreferenceType.Float, out var v) ? v.Float : defaultValue;

    public string? GetString(string key, string? defaultValue) => TryGet(Key(key), PreferenceType.String, out var v) ? v.Text : defaultValue;

    public bool GetBool(string key, bool defaultValue) => TryGet(Key(key), PreferenceType.Bool, out var v) ? v.Bool : defaultValue;

    void ISettingsStore.Set(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values) => Write(values);

    /// <summary>Stores the values in one write, as the user asked in this process; what another process changed meanwhile is reported, what we wrote is not.</summary>
    public void Write(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values) => Write(values, fromWallpaper: false);

    /// <summary>
    /// Stores a value the wallpaper decided on (its write-backs and its reset): dropped for a key
    /// that another process changed after the wallpaper last heard of it, that key reported again.
    /// </summary>
    public void WriteFromWallpaper(string key, PreferenceValue value) => Write([new(key, value)], fromWallpaper: _commandDepth == 0);

    /// <summary>
    /// The frame loop starts a frame. The wallpaper answers a change it was told of in the next
    /// frame's update, so a write it makes during a frame may answer any change delivered before
    /// the frame before began; a key changed outside after that wins over the write.
    /// </summary>
    public void FrameStarted()
    {
        lock (_frameGate)
        {
            _frames++;
            _deliveredAtLastFrame = _deliveredAtThisFrame;
            _deliveredAtThisFrame = Interlocked.Read(ref _delivered);
        }
    }

    /// <summary>The wallpaper has been given (or has passed over) the outside change with this number.</summary>
    public void Delivered(long sequence)
    {
        long seen;
        do
        {
            seen = Interlocked.Read(ref _delivered);
            if (sequence <= seen) return;
        }
        while (Interlocked.CompareExchange(ref _delivered, sequence, seen) != seen);
    }

    private void Write(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values, bool fromWallpaper)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (value.Type == PreferenceType.None) throw new ArgumentException($"{key}: a value of no type cannot be stored.", nameof(values));
        }
        if (values.Count == 0) return;
        OutsideChange? outside = null;
        lock (_gate)
        {
            bool replacingDamaged = false;
            if (_unreadableSince is { } since)
            {
                if (!MayReplaceDamaged(since, DateTime.UtcNow))
                {
                    // Never over a file being edited: keep it in memory, store it once the file reads again.
                    Hold(values, fromWallpaper);
                    return;
                }
                replacingDamaged = true;
            }
            var dropped = new List<string>();
            var written = new List<KeyValuePair<string, PreferenceValue>>();
            PreferenceSnapshot? before = null;
            try
            {
                _store.Edit(e =>
                {
                    // What the file held just before our change: anything in it we did not know came from outside.
                    before = e.Before;
                    written.Clear();
                    dropped.Clear();
                    // A damaged default file is set aside: what replaces it is every value we last knew.
                    if (replacingDamaged)
                    {
                        foreach (var (k, v) in _known.Values) e.Set(k.Name, v);
                    }
                    foreach (var (key, value) in values)
                    {
                        string? source = null;
                        bool derived = fromWallpaper && DerivedFrom.TryGetValue(key, out source);
                        if (fromWallpaper && !replacingDamaged && (derived ? SetAfterSource(e, new(key, value.Type), source!) : ChangedSinceKnown(e.Before, new(key, value.Type))))
                        {
                            dropped.Add(key);
                            continue;
                        }
                        if (derived) e.SetDerived(key, value);
                        else e.Set(key, value);
                        written.Add(new(key, value));
                    }
                }, TimeSpan.Zero);
            }
            catch (PreferenceFileException ex)
            {
                // Being saved or gone bad since our last read: hold the values as for any write meanwhile.
                if (ex is not PreferenceFileBusyException) _log.Warning($"Preferences: {ex.Message}");
                _unreadableSince ??= DateTime.UtcNow;
                Hold(values, fromWallpaper);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TimeoutException)
            {
                _log.Error($"Preferences: could not store {string.Join(", ", values.Select(v => v.Key))} in '{FilePath}': {ex.Message}", ex);
                _known = _known.With(values);
                return;
            }
            if (before is null) return;
            if (replacingDamaged)
            {
                _unreadableSince = null;
                _unreadableWarned = false;
                _known = _known.With(written);
                _lastFile = _known;
                return;
            }
            var changed = ChangedKeys(_known, before);
            NewWord(changed);
            NewWord(written.Where(w => !(fromWallpaper && DerivedFrom.ContainsKey(w.Key))).Select(w => w.Key));
            if (dropped.Count > 0)
                _log.Info($"Preferences: the wallpaper's write of {string.Join(", ", dropped)} was dropped: a newer value from outside stands.");
            _known = before.With(written);
            _lastFile = _known;
            var report = changed.Union(dropped, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            if (report.Count > 0) outside = NewBatch(report, changed);
        }
        if (outside is not null) Report(outside);
    }

    // The file holds another value than this process last read or wrote, or the change that
    // brought the key has not yet had a whole frame to be answered.
    private bool ChangedSinceKnown(PreferenceSnapshot file, PreferenceKey key)
    {
        bool inFile = file.Values.TryGetValue(key, out var now);
        bool known = _known.Values.TryGetValue(key, out var was);
        if (inFile != known || (inFile && now != was)) return true;
        return ChangedOutsideSinceLastFrame(key);
    }

    // A derived value gives way where its key was set after the key it derives from, or changed
    // in the file since this process last looked.
    private bool SetAfterSource(PreferenceEdit e, PreferenceKey key, string source)
    {
        bool inFile = e.Before.Values.TryGetValue(key, out var now);
        bool known = _lastFile.Values.TryGetValue(key, out var was);
        if (inFile != known || (inFile && now != was)) return true;
        if (e.SetAt(key.Name) > e.SetAt(source)) return true;
        return _wordOf.GetValueOrDefault(key.Name) > _wordOf.GetValueOrDefault(source);
    }

    private void NewWord(IEnumerable<string> keys)
    {
        bool any = false;
        foreach (var k in keys)
        {
            if (!any) _words++;
            any = true;
            _wordOf[k] = _words;
        }
    }

    private bool ChangedOutsideSinceLastFrame(PreferenceKey key)
    {
        long frames, answered;
        lock (_frameGate) (frames, answered) = (_frames, _deliveredAtLastFrame);
        return frames > 0 && _changedOutsideIn.TryGetValue(key, out var batch) && batch > answered;
    }

    private void Hold(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values, bool fromWallpaper)
    {
        var kept = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var (key, value) in values)
        {
            if (fromWallpaper && ChangedOutsideSinceLastFrame(new(key, value.Type))) continue;
            _held.RemoveAll(h => h.Key == key && h.Value.Type == value.Type);
            _held.Add(new(key, value));
            kept.Add(new(key, value));
        }
        if (kept.Count == 0) return;
        _known = _known.With(kept);
        _log.Info($"Preferences: '{FilePath}' cannot be read just now; {string.Join(", ", kept.Select(v => v.Key))} will be stored once it can.");
    }

    private bool MayReplaceDamaged(DateTime since, DateTime now) => _store.IsDefaultLocation && now - since >= UnreadableGrace;

    /// <summary>Reads the file and reports the keys whose values differ from the last known ones.</summary>
    public void Check()
    {
        OutsideChange? outside = null;
        lock (_gate)
        {
            var read = _store.Read();
            var now = DateTime.UtcNow;
            if (!NoteRead(read, now))
            {
                if (_held.Count > 0 && MayReplaceDamaged(_unreadableSince!.Value, now)) Write(TakeHeld(null), fromWallpaper: false);
                return;
            }
            var changedInFile = ChangedKeys(_lastFile, read.Values);
            NewWord(changedInFile);
            // What was held back is stored only where the file did not change it meanwhile: the edit is later.
            var flush = _held.Count > 0 ? TakeHeld(changedInFile) : [];
            var report = ChangedKeys(_known, read.Values.With(flush));
            _known = read.Values;
            _lastFile = read.Values;
            if (report.Count > 0 || changedInFile.Count > 0) outside = NewBatch(report, changedInFile);
            if (flush.Count > 0) Write(flush, fromWallpaper: false);
        }
        if (outside is { Keys.Count: > 0 }) Report(outside);
    }

    private List<KeyValuePair<string, PreferenceValue>> TakeHeld(List<string>? changedInFile)
    {
        var take = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var h in _held)
        {
            if (changedInFile is not null && changedInFile.Contains(h.Key))
                _log.Info($"Preferences: {h.Key} was changed in the file meanwhile; that value stands over the one held back.");
            else take.Add(h);
        }
        _held.Clear();
        return take;
    }

    // Keeps the state of the file's readability; false while it cannot be read. An empty file
    // where there were values is one being saved in place.
    private bool NoteRead(PreferenceRead read, DateTime now)
    {
        if (read.Readable && !(read.Empty && _known.Count > 0))
        {
            if (_unreadableWarned) _log.Info($"Preferences: '{FilePath}' can be read again.");
            _unreadableSince = null;
            _unreadableWarned = false;
            foreach (var refused in read.Refused)
            {
                if (_warned.Add(refused)) _log.Warning($"Preferences: in '{FilePath}', {refused}; that value was left out and its default used.");
            }
            // Said by the store, once for its reads and writes alike.
            _store.SayNotes(read);
            return true;
        }
        _unreadableSince ??= now;
        if (now - _unreadableSince.Value >= UnreadableGrace)
        {
            if (!_unreadableWarned)
            {
                _unreadableWarned = true;
                string what = read.Empty ? "it is empty" : read.Problem!;
                _log.Warning($"Preferences: '{FilePath}' cannot be read ({what}); the last good values are kept and the file is left as it is until it changes again.");
            }
        }
        else
        {
            ScheduleGraceCheck(_unreadableSince.Value + UnreadableGrace - now);
        }
        return false;
    }

    private OutsideChange NewBatch(List<string> report, List<string> changedOutside)
    {
        long n = ++_batches;
        foreach (var key in changedOutside)
        {
            foreach (var type in Types) _changedOutsideIn[new(key, type)] = n;
        }
        return new OutsideChange(report, n);
    }

    private void Report(OutsideChange change)
    {
        try
        {
            _outsideChanges(change);
        }
        catch (Exception ex)
        {
            _log.Error($"Preferences: reporting outside changes failed: {ex.Message}", ex);
            Delivered(change.Sequence);
        }
    }

    /// <summary>The keys, sorted and once each, whose value of some type differs.</summary>
    internal static List<string> ChangedKeys(PreferenceSnapshot before, PreferenceSnapshot after)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in after.Values)
            if (!before.Values.TryGetValue(k, out var old) || old != v) keys.Add(k.Name);
        foreach (var k in before.Values.Keys)
            if (!after.Values.ContainsKey(k)) keys.Add(k.Name);
        return keys.ToList();
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");
}

/// <summary>Keys whose values changed outside this process's writes, numbered in the order found.</summary>
public sealed record OutsideChange(IReadOnlyList<string> Keys, long Sequence);
