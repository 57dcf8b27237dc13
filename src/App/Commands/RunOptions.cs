using Bettascape.Engine.Sensors;

namespace Bettascape.App.Commands;

/// <summary>What the run command was asked to do.</summary>
public sealed record RunOptions
{
    public (int Width, int Height)? Size { get; init; }
    public bool FullScreen { get; init; }
    public string? PrefsPath { get; init; }
    public SensorSource Sensor { get; init; } = SensorSource.Auto;
    public bool ShowFps { get; init; }
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>The screenshot path as the user wrote it, for messages.</summary>
    public string? ScreenshotShown { get; init; }

    /// <summary>Open the settings screen at start (the `settings` command).</summary>
    public bool OpenSettings { get; init; }

    /// <summary>Called with the desktop host as soon as it is made, before the scene: the desktop background joins its settings there.</summary>
    public Action<Bettascape.Host.DesktopHost>? ConfigureHost { get; init; }
}
