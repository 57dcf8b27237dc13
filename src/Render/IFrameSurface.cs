using Bettascape.Engine.Display;

namespace Bettascape.Render;

/// <summary>
/// What the frame loop draws into and reads input from: today the raylib window; another window
/// system's surface can take its place. Members belong to the frame-loop thread.
/// </summary>
public interface IFrameSurface
{
    /// <summary>The drawable size in pixels, as of the last <see cref="BeginFrame"/>.</summary>
    int SurfaceWidth { get; }

    int SurfaceHeight { get; }

    /// <summary>The display's refresh rate in Hz.</summary>
    double RefreshRate { get; }

    /// <summary>Whether the loop should end (closed by the user or asked to).</summary>
    bool ShouldClose { get; }

    /// <summary>Whether nothing can be seen, so the loop draws nothing and only polls.</summary>
    bool Paused { get; }

    /// <summary>Whether the surface is paused because it is hidden (a desktop background covered), rather than minimised.</summary>
    bool Hidden => false;

    /// <summary>Whether F11 and Escape may switch full screen on this surface.</summary>
    bool FullScreenKeys { get; }

    bool IsFullScreen { get; }

    void ToggleFullScreen();

    /// <summary>Start of a frame: applies vertical sync and reports the drawable size to <paramref name="display"/>.</summary>
    void BeginFrame(DisplaySettings display);

    /// <summary>Fills <paramref name="input"/> with what arrived since the last call.</summary>
    void SampleInput(FrameInput input);

    /// <summary>Binds the surface's framebuffer for this frame's drawing.</summary>
    void BeginDraw();

    /// <summary>Shows what was drawn and takes in the window system's events.</summary>
    void Present();

    /// <summary>Takes in the window system's events without drawing (while paused).</summary>
    void PollEvents();

    /// <summary>Whether the surface takes a frame now; one whose compositor paces the frames says no until it asks for the next.</summary>
    bool FrameDue => true;

    /// <summary>Waits a little for the surface to become due, taking in events meanwhile.</summary>
    void WaitForFrame()
    {
    }
}

/// <summary>A mouse button going down or up: 0 left, 1 right, 2 middle; a wheel step is a press of <see cref="WheelUp"/> to <see cref="WheelRight"/>.</summary>
public readonly record struct ButtonEvent(int Button, bool Down)
{
    public const int WheelUp = 3, WheelDown = 4, WheelLeft = 5, WheelRight = 6;

    /// <summary>The wheel step this event is, or zero.</summary>
    public System.Numerics.Vector2 WheelStep => !Down ? default : Button switch
    {
        WheelUp => new(0, 1),
        WheelDown => new(0, -1),
        WheelLeft => new(1, 0),
        WheelRight => new(-1, 0),
        _ => default,
    };
}

/// <summary>
/// Mouse button presses and releases as the window system delivered them, for a surface whose
/// own polling would merge a press and release that fall between two polls.
/// </summary>
public interface IButtonEventSource : IDisposable
{
    /// <summary>Moves the events since the last call, oldest first, into <paramref name="into"/>; returns how many.</summary>
    int Drain(Span<ButtonEvent> into);
}
