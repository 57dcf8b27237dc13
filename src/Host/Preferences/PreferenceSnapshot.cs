using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>Every stored value at one moment, by key and type.</summary>
public sealed class PreferenceSnapshot
{
    public static readonly PreferenceSnapshot Empty = new(new Dictionary<PreferenceKey, PreferenceValue>());

    public PreferenceSnapshot(IReadOnlyDictionary<PreferenceKey, PreferenceValue> values) =>
        Values = values ?? throw new ArgumentNullException(nameof(values));

    public IReadOnlyDictionary<PreferenceKey, PreferenceValue> Values { get; }

    public int Count => Values.Count;

    /// <summary>The value of this type under the key, if any.</summary>
    public bool TryGet(string key, PreferenceType type, out PreferenceValue value) => Values.TryGetValue(new(key, type), out value);

    /// <summary>A copy with these values set over the ones held.</summary>
    public PreferenceSnapshot With(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        var copy = new Dictionary<PreferenceKey, PreferenceValue>(Values);
        foreach (var (key, value) in values) copy[new(key, value.Type)] = value;
        return new PreferenceSnapshot(copy);
    }
}
