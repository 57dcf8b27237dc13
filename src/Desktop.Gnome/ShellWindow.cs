using Bettascape.Desktop;
using Bettascape.Desktop.X11;

namespace Bettascape.Desktop.Gnome;

/// <summary>A window the shell shows on the active workspace, as the extension reports it.</summary>
public readonly record struct ShellWindow(PixelRect Bounds, bool FullScreen, bool Maximised);
