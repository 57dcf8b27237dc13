namespace Bettascape.Host.Settings;

/// <summary>A titled group of the settings panel with the keys of its entries in order.</summary>
public sealed record PreferenceGroup(string Id, string Title, IReadOnlyList<string> Keys);
