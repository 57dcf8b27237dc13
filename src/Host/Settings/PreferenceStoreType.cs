namespace Bettascape.Host.Settings;

/// <summary>How an entry's value lies in the preference store.</summary>
public enum PreferenceStoreType
{
    None,
    Bool,
    Int,
    Float,
    String,
}
