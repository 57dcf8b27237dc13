using System.Collections.Generic;

namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>A request or an event.</summary>
internal sealed record MessageModel(string Name, uint Since, bool IsDestructor, string? Summary, IReadOnlyList<ArgModel> Args);
