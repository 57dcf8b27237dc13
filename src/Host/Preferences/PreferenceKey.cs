using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>Where a value lies in the store: a key may hold one value of each type.</summary>
public readonly record struct PreferenceKey(string Name, PreferenceType Type);
