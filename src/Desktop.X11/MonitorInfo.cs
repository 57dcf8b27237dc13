using Bettascape.Desktop;
namespace Bettascape.Desktop.X11;

/// <summary>One monitor of the X screen: its index for --monitor, its output name and its rectangle.</summary>
public sealed record MonitorInfo(int Index, string Name, PixelRect Bounds, bool Primary);
