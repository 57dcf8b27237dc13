namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>One value of an enum.</summary>
internal sealed record EnumEntry(string Name, uint Value, string? Summary);
