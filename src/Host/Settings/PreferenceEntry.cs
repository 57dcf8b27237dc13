namespace Bettascape.Host.Settings;

/// <summary>One entry of the settings screen: its key, control, store type, texts, default and choices.</summary>
public sealed class PreferenceEntry
{
    public PreferenceEntry(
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
        Key = key;
        Kind = kind;
        StoreType = storeType;
        Title = title;
        Summary = summary;
        DefaultValue = defaultValue;
        Choices = choices;
        Dependency = dependency;
        ConfirmText = confirmText;
        MinSelected = minSelected;
        Group = group;
        Hidden = hidden;
    }

    public string Key { get; }

    public PreferenceEntryKind Kind { get; }

    public PreferenceType StoreType { get; }

    public string Title { get; }

    public string? Summary { get; }

    public PreferenceValue DefaultValue { get; }

    public IReadOnlyList<PreferenceChoice> Choices { get; }

    /// <summary>The key of a toggle that must be on for this entry to be usable, or null.</summary>
    public string? Dependency { get; }

    /// <summary>The question an action asks before it runs, or null.</summary>
    public string? ConfirmText { get; }

    /// <summary>For a multi-select: the fewest choices that may stay selected.</summary>
    public int MinSelected { get; }

    /// <summary>The id of the panel group the entry sits in; null for an action, which sits in the footer.</summary>
    public string? Group { get; }

    /// <summary>Kept in the store and by `prefs`, but not shown in the panel: it does nothing on this desktop.</summary>
    public bool Hidden { get; }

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
