namespace Bettascape.Host.Preferences;

/// <summary>The four value types of the preference store.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
    Bool,
}
