namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>An argument of a message: its wire type and, for objects, enums and new objects, what it names.</summary>
internal sealed record ArgModel(string Name, string Type, string? Interface, bool AllowNull, string? Enum, string? Summary);
