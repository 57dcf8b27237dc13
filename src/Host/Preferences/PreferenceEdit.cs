namespace Bettascape.Host.Preferences;

/// <summary>The changes of one <see cref="PreferenceStore.Edit"/>: a copy of the stored values, written back whole.</summary>
public sealed class PreferenceEdit
{
    internal PreferenceEdit(PreferenceSnapshot s)
    {
        Ints = new(s.Ints, StringComparer.Ordinal);
        Floats = new(s.Floats, StringComparer.Ordinal);
        Strings = new(s.Strings, StringComparer.Ordinal);
        Bools = new(s.Bools, StringComparer.Ordinal);
    }

    internal Dictionary<string, int> Ints { get; }

    internal Dictionary<string, float> Floats { get; }

    internal Dictionary<string, string?> Strings { get; }

    internal Dictionary<string, bool> Bools { get; }

    /// <summary>The values as read at the start of this edit, before any change.</summary>
    public PreferenceSnapshot Before { get; internal set; } = PreferenceSnapshot.Empty;

    public void SetInt(string key, int value) => Ints[Key(key)] = value;

    public void SetFloat(string key, float value) => Floats[Key(key)] = value;

    public void SetString(string key, string? value) => Strings[Key(key)] = value;

    public void SetBool(string key, bool value) => Bools[Key(key)] = value;

    /// <summary>Removes the key's value of this type; true if there was one.</summary>
    public bool Remove(string key, PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => Ints.Remove(Key(key)),
        PreferenceKind.Float => Floats.Remove(Key(key)),
        PreferenceKind.String => Strings.Remove(Key(key)),
        _ => Bools.Remove(Key(key)),
    };

    public void Clear()
    {
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        Bools.Clear();
    }

    internal PreferenceSnapshot ToSnapshot() => new(Ints, Floats, Strings, Bools);

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");
}
