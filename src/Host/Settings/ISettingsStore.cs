namespace Bettascape.Host.Settings;

/// <summary>The typed preference store as the settings screen sees it.</summary>
public interface ISettingsStore
{
    /// <summary>The value stored under <paramref name="key"/> with this type, if any.</summary>
    bool TryGet(string key, PreferenceType type, out PreferenceValue value);

    /// <summary>Stores the values in one write.</summary>
    void Set(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values);
}
