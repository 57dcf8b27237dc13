namespace Bettascape.Desktop.Gnome;

/// <summary>The pointer as the extension tells it: where (the shell's stage pixels), whether over the desktop's background, and the left button.</summary>
public readonly record struct ShellPointer(int X, int Y, bool OverDesktop, bool LeftDown);
