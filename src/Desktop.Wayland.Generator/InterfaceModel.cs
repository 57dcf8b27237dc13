using System.Collections.Generic;

namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>One interface: its version, requests and events (their index is the opcode) and enums.</summary>
internal sealed record InterfaceModel(string Name, uint Version, string? Summary, IReadOnlyList<MessageModel> Requests, IReadOnlyList<MessageModel> Events, IReadOnlyList<EnumModel> Enums);
