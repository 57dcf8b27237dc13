namespace Bettascape.Host.Preferences;

/// <summary>Every stored value at one moment, by type; a key may hold a value of each type.</summary>
public sealed class PreferenceSnapshot
{
    public static readonly PreferenceSnapshot Empty = new(
        new Dictionary<string, int>(), new Dictionary<string, float>(), new Dictionary<string, string?>(), new Dictionary<string, bool>());

    public PreferenceSnapshot(
        IReadOnlyDictionary<string, int> ints,
        IReadOnlyDictionary<string, float> floats,
        IReadOnlyDictionary<string, string?> strings,
        IReadOnlyDictionary<string, bool> bools)
    {
        Ints = ints;
        Floats = floats;
        Strings = strings;
        Bools = bools;
    }

    public IReadOnlyDictionary<string, int> Ints { get; }

    public IReadOnlyDictionary<string, float> Floats { get; }

    public IReadOnlyDictionary<string, string?> Strings { get; }

    public IReadOnlyDictionary<string, bool> Bools { get; }

    public int Count => Ints.Count + Floats.Count + Strings.Count + Bools.Count;
}
