using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>
/// The changes of one <see cref="PreferenceStore.Edit(Action{PreferenceEdit})"/>: a copy of the stored values, of which
/// only the keys changed are written back, and when each key was last set by a writer.
/// </summary>
public sealed class PreferenceEdit
{
    private readonly Dictionary<PreferenceKey, PreferenceValue> _values;
    private readonly Dictionary<PreferenceKey, PreferenceValue?> _changes = new();
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, long> _setAt;

    internal PreferenceEdit(PreferenceSnapshot before, IReadOnlyDictionary<string, long>? setAt = null)
    {
        Before = before;
        _values = new(before.Values);
        _setAt = setAt ?? new Dictionary<string, long>();
    }

    /// <summary>The values as read at the start of this edit, before any change.</summary>
    public PreferenceSnapshot Before { get; }

    /// <summary>Whether anything was set or removed; an edit that changed nothing writes nothing.</summary>
    public bool Changed { get; private set; }

    /// <summary>Whether every value was removed: the file is written anew.</summary>
    internal bool Cleared { get; private set; }

    /// <summary>
    /// In what order writers last set each key, as read under the lock: a larger number is a later
    /// set, even one that changed nothing; 0 for a key no writer has set since the count began.
    /// </summary>
    public long SetAt(string key) => _setAt.TryGetValue(key, out var n) ? n : 0;

    /// <summary>The keys set or removed by this edit, which count as the newest word on them.</summary>
    internal IReadOnlyCollection<string> Said => _said;

    internal IReadOnlyList<KeyValuePair<PreferenceKey, PreferenceValue?>> Changes => _changes.ToList();

    public void Set(string key, PreferenceValue value) => Set(key, value, said: true);

    /// <summary>
    /// Sets a value worked out from others (a theme's colours), which does not count as a newer
    /// word on the key: a later check still sees the set it derives from as the last one.
    /// </summary>
    public void SetDerived(string key, PreferenceValue value) => Set(key, value, said: false);

    private void Set(string key, PreferenceValue value, bool said)
    {
        if (value.Type == PreferenceType.None) throw new ArgumentException($"{key}: a value of no type cannot be stored.", nameof(value));
        var k = new PreferenceKey(Key(key), value.Type);
        if (said) _said.Add(key);
        if (_values.TryGetValue(k, out var old) && old == value && Before.Values.TryGetValue(k, out var before) && before == value) return;
        _values[k] = value;
        _changes[k] = value;
        Changed = true;
    }

    /// <summary>Counts as the newest word on the key without changing its value (a reset of a key already at its default).</summary>
    public void Affirm(string key) => _said.Add(Key(key));

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string? value) => Set(key, PreferenceValue.FromString(value));

    public void SetBool(string key, bool value) => Set(key, PreferenceValue.FromBool(value));

    /// <summary>Removes the key's value of this type; true if there was one.</summary>
    public bool Remove(string key, PreferenceType type)
    {
        var k = new PreferenceKey(Key(key), type);
        _said.Add(key);
        bool removed = _values.Remove(k);
        if (removed) _changes[k] = null;
        Changed |= removed;
        return removed;
    }

    public void Clear()
    {
        foreach (var k in _values.Keys) _said.Add(k.Name);
        Changed |= _values.Count > 0;
        Cleared |= _values.Count > 0;
        _values.Clear();
        _changes.Clear();
    }

    internal PreferenceSnapshot ToSnapshot() => new(new Dictionary<PreferenceKey, PreferenceValue>(_values));

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");
}
