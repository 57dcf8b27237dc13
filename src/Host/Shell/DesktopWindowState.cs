namespace Bettascape.Host.Shell;

/// <summary>What the window shows this frame: its drawable size and whether it can be seen.</summary>
public readonly record struct DesktopWindowState(int Width, int Height, bool Minimized, bool Hidden);
