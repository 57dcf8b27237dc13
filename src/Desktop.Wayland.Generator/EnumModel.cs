using System.Collections.Generic;

namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>An enum of an interface (a set of flags when it is a bitfield).</summary>
internal sealed record EnumModel(string Name, bool Bitfield, string? Summary, IReadOnlyList<EnumEntry> Entries);
