namespace Bettascape.Host.Settings;

/// <summary>What kind of control an entry of the settings screen is.</summary>
public enum PreferenceEntryKind
{
    Toggle,
    List,
    Colour,
    MultiSelect,
    Action,
}
