namespace Bettascape.Desktop;

/// <summary>One monitor (an X11 monitor, a Wayland output) as the supervisor follows it.</summary>
/// <param name="Name">How the monitor is known across changes (its connector name); its child and its lock go by it.</param>
/// <param name="Label">How messages call it ("monitor DP-1 1920x1080+0+0", "output HEADLESS-1 1280x720").</param>
public sealed record SupervisedMonitor(string Name, string Label);
