namespace Bettascape.Host.Settings;

/// <summary>The type a value has in the preference store; an entry that stores nothing (an action) has none.</summary>
public enum PreferenceType
{
    None,
    Bool,
    Int,
    Float,
    String,
}
