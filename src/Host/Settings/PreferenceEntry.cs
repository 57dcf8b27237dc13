namespace Bettascape.Host.Settings;

/// <summary>One entry of the settings screen: its key, control, store type, texts, default and choices.</summary>
public sealed class PreferenceEntry(
    string key,
    PreferenceEntryKind kind,
    PreferenceType storeType,
    string title,
    string? summary,
    PreferenceValue defaultValue,
    IReadOnlyList<PreferenceChoice> choices,
    string? dependency,
    string? confirmText,
    int minSelected,
    string? group = null,
    bool hidden = false)
{
    public string Key { get; } = key;

    public PreferenceEntryKind Kind { get; } = kind;

    public PreferenceType StoreType { get; } = storeType;

    public string Title { get; } = title;

    public string? Summary { get; } = summary;

    public PreferenceValue DefaultValue { get; } = defaultValue;

    public IReadOnlyList<PreferenceChoice> Choices { get; } = choices;

    /// <summary>The key of a toggle that must be on for this entry to be usable, or null.</summary>
    public string? Dependency { get; } = dependency;

    /// <summary>The question an action asks before it runs, or null.</summary>
    public string? ConfirmText { get; } = confirmText;

    /// <summary>For a multi-select: the fewest choices that may stay selected.</summary>
    public int MinSelected { get; } = minSelected;

    /// <summary>The id of the panel group the entry sits in; null for an action, which sits in the footer.</summary>
    public string? Group { get; } = group;

    /// <summary>Kept in the store and by `prefs`, but not shown in the panel: it does nothing on this desktop.</summary>
    public bool Hidden { get; } = hidden;

    /// <summary>Whether the entry keeps a value in the store (every kind but an action).</summary>
    public bool IsStored => StoreType != PreferenceType.None;

    /// <summary>The index of the choice with this stored text, or -1.</summary>
    public int IndexOfChoice(string? value)
    {
        if (value is null) return -1;
        for (int i = 0; i < Choices.Count; i++)
            if (string.Equals(Choices[i].Value, value, StringComparison.Ordinal)) return i;
        return -1;
    }
}
