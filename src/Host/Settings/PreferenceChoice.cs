namespace Bettascape.Host.Settings;

/// <summary>One choice of a list entry: the stored text, its label, and an optional colour swatch.</summary>
public sealed record PreferenceChoice(string Value, string Label, IReadOnlyList<SwatchStop> Swatch);
