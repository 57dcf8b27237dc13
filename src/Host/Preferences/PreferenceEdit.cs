using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>The changes of one <see cref="PreferenceStore.Edit"/>: a copy of the stored values, written back whole.</summary>
public sealed class PreferenceEdit
{
    private readonly Dictionary<PreferenceKey, PreferenceValue> _values;

    internal PreferenceEdit(PreferenceSnapshot before)
    {
        Before = before;
        _values = new(before.Values);
    }

    /// <summary>The values as read at the start of this edit, before any change.</summary>
    public PreferenceSnapshot Before { get; }

    /// <summary>Whether anything was set or removed; an edit that changed nothing writes nothing.</summary>
    public bool Changed { get; private set; }

    public void Set(string key, PreferenceValue value)
    {
        if (value.Type == PreferenceType.None) throw new ArgumentException($"{key}: a value of no type cannot be stored.", nameof(value));
        _values[new(Key(key), value.Type)] = value;
        Changed = true;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string? value) => Set(key, PreferenceValue.FromString(value));

    public void SetBool(string key, bool value) => Set(key, PreferenceValue.FromBool(value));

    /// <summary>Removes the key's value of this type; true if there was one.</summary>
    public bool Remove(string key, PreferenceType type)
    {
        bool removed = _values.Remove(new(Key(key), type));
        Changed |= removed;
        return removed;
    }

    public void Clear()
    {
        Changed |= _values.Count > 0;
        _values.Clear();
    }

    internal PreferenceSnapshot ToSnapshot() => new(new Dictionary<PreferenceKey, PreferenceValue>(_values));

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");
}
