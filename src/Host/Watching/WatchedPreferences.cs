using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Watching;

/// <summary>
/// The preference store as this process sees it: the last known values in memory (so the settings
/// panel reads without touching the disk), writes of this process through it, and a watch on the
/// file so that an edit by another process is reported as the keys that changed, and only those.
/// The wallpaper's own writes are never reported back to it.
/// </summary>
public sealed partial class WatchedPreferences : ISettingsStore, IDisposable
{
    private readonly PreferenceStore _store;
    private readonly Action<IReadOnlyList<string>> _outsideChanges;
    private readonly Log _log;
    // Orders this process's writes against the checks of the file, so a check never takes one of
    // our own writes for an outside edit.
    private readonly object _gate = new();
    private volatile PreferenceSnapshot _known;

    /// <param name="outsideChanges">Gets the keys another process changed; called on a worker thread.</param>
    public WatchedPreferences(PreferenceStore store, Action<IReadOnlyList<string>> outsideChanges, Log log)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _outsideChanges = outsideChanges ?? throw new ArgumentNullException(nameof(outsideChanges));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _known = store.Snapshot();
    }

    public PreferenceStore Store => _store;

    /// <summary>The values as last read or written by this process.</summary>
    public PreferenceSnapshot Known => _known;

    public void SetInt(string key, int value) => Write([new(key, PreferenceValue.FromInt(value))]);

    public void SetFloat(string key, float value) => Write([new(key, PreferenceValue.FromFloat(value))]);

    public void SetString(string key, string? value) => Write([new(key, PreferenceValue.FromString(value))]);

    public void SetBool(string key, bool value) => Write([new(key, PreferenceValue.FromBool(value))]);

    public bool TryGet(string key, PreferenceStoreType type, out PreferenceValue value) => TryRead(_known, key, type, out value);

    void ISettingsStore.Set(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values) => Write(values);

    /// <summary>Stores the values in one write; what another process changed meanwhile is reported, what we wrote is not.</summary>
    public void Write(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (value.Type == PreferenceStoreType.None) throw new ArgumentException($"{key}: a value of no type cannot be stored.", nameof(values));
        }
        if (values.Count == 0) return;
        List<string> outside;
        lock (_gate)
        {
            PreferenceSnapshot before = PreferenceSnapshot.Empty;
            _store.Edit(e =>
            {
                // What the file held just before our change: anything in it we did not know came from outside.
                before = e.Before;
                foreach (var (key, value) in values)
                {
                    switch (value.Type)
                    {
                        case PreferenceStoreType.Bool: e.SetBool(key, value.Bool); break;
                        case PreferenceStoreType.Int: e.SetInt(key, value.Int); break;
                        case PreferenceStoreType.Float: e.SetFloat(key, value.Float); break;
                        default: e.SetString(key, value.Text); break;
                    }
                }
            });
            outside = ChangedKeys(_known, before, []);
            _known = Apply(before, values);
        }
        Report(outside);
    }

    private static PreferenceSnapshot Apply(PreferenceSnapshot s, IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
        var ints = new Dictionary<string, int>(s.Ints, StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(s.Floats, StringComparer.Ordinal);
        var strings = new Dictionary<string, string?>(s.Strings, StringComparer.Ordinal);
        var bools = new Dictionary<string, bool>(s.Bools, StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            switch (value.Type)
            {
                case PreferenceStoreType.Bool: bools[key] = value.Bool; break;
                case PreferenceStoreType.Int: ints[key] = value.Int; break;
                case PreferenceStoreType.Float: floats[key] = value.Float; break;
                default: strings[key] = value.Text; break;
            }
        }
        return new PreferenceSnapshot(ints, floats, strings, bools);
    }

    /// <summary>Reads the file and reports the keys whose values differ from the last known ones.</summary>
    public void Check()
    {
        List<string> changed;
        lock (_gate)
        {
            var now = _store.Snapshot();
            changed = ChangedKeys(_known, now, []);
            _known = now;
        }
        Report(changed);
    }

    private void Report(List<string> keys)
    {
        if (keys.Count == 0) return;
        try
        {
            _outsideChanges(keys);
        }
        catch (Exception ex)
        {
            _log.Error($"Preferences: reporting outside changes failed: {ex.Message}", ex);
        }
    }

    /// <summary>The value of this type under the key in the snapshot, if any.</summary>
    public static bool TryRead(PreferenceSnapshot s, string key, PreferenceStoreType type, out PreferenceValue value)
    {
        switch (type)
        {
            case PreferenceStoreType.Bool when s.Bools.TryGetValue(key, out var b):
                value = PreferenceValue.FromBool(b);
                return true;
            case PreferenceStoreType.Int when s.Ints.TryGetValue(key, out var i):
                value = PreferenceValue.FromInt(i);
                return true;
            case PreferenceStoreType.Float when s.Floats.TryGetValue(key, out var f):
                value = PreferenceValue.FromFloat(f);
                return true;
            case PreferenceStoreType.String when s.Strings.TryGetValue(key, out var t):
                value = PreferenceValue.FromString(t);
                return true;
            default:
                value = default;
                return false;
        }
    }

    /// <summary>The keys, sorted and once each, whose value of some type differs, less the values just written.</summary>
    internal static List<string> ChangedKeys(PreferenceSnapshot before, PreferenceSnapshot after, IReadOnlyList<KeyValuePair<string, PreferenceValue>> written)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        void Add(string key, PreferenceStoreType type)
        {
            foreach (var (k, v) in written)
                if (k == key && v.Type == type) return;
            keys.Add(key);
        }
        Compare(before.Ints, after.Ints, PreferenceStoreType.Int, Add);
        Compare(before.Floats, after.Floats, PreferenceStoreType.Float, Add, (a, b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b));
        Compare(before.Strings, after.Strings, PreferenceStoreType.String, Add);
        Compare(before.Bools, after.Bools, PreferenceStoreType.Bool, Add);
        return keys.ToList();
    }

    private static void Compare<T>(IReadOnlyDictionary<string, T> before, IReadOnlyDictionary<string, T> after, PreferenceStoreType type, Action<string, PreferenceStoreType> add, Func<T, T, bool>? same = null)
    {
        same ??= EqualityComparer<T>.Default.Equals;
        foreach (var (k, v) in after)
            if (!before.TryGetValue(k, out var old) || !same(old, v)) add(k, type);
        foreach (var k in before.Keys)
            if (!after.ContainsKey(k)) add(k, type);
    }
}
