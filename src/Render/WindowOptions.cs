namespace Bettascape.Render;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Bettascape";

    /// <summary>Start as a borderless window covering the monitor.</summary>
    public bool FullScreen { get; init; }

    /// <summary>Ask the window system for 4x multisampling (only where a GPU serves the window).</summary>
    public bool Multisample { get; init; } = true;

    /// <summary>Let the user resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>F11 and Escape switch full screen (off for the desktop background, whose window state must not change).</summary>
    public bool FullScreenKeys { get; init; } = true;

    /// <summary>
    /// When set, the window opens hidden and borderless, this runs, and only then is the window
    /// shown (the desktop mode marks the window as the desktop here, before its first map).
    /// </summary>
    public Action? BeforeFirstShow { get; init; }
}
