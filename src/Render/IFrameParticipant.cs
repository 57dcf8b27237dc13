using Bettascape.Engine;

namespace Bettascape.Render;

/// <summary>
/// Something that takes part in the frame loop's phases (the desktop host, a desktop session, a
/// tool's script). Every member has a do-nothing default; the loop calls them on its thread, in
/// the order participants were added, and a failure in one is logged without stopping the frame.
/// </summary>
public interface IFrameParticipant
{
    /// <summary>Host frame: reacts to the frame's input and reports state, before the world steps.</summary>
    void HostFrame(FrameInput input, World world)
    {
    }

    /// <summary>Whether something over the scene (a settings screen) has the mouse this frame; asked after the host frame.</summary>
    bool PointerCaptured => false;

    /// <summary>Update: feeds the scene's pointer itself and returns true, or leaves it to the window's input.</summary>
    bool FeedPointer(FrameInput input, World world) => false;

    /// <summary>Update, after the world's step and GUI pass: builds this participant's GUI for the frame.</summary>
    void UpdateGui(World world)
    {
    }

    /// <summary>Draw, after the scene: draws over it. Reads only; nothing in the world or the settings changes here.</summary>
    void DrawOverlay(int width, int height)
    {
    }

    /// <summary>About ten times a second while the surface is paused (nothing is drawn then).</summary>
    void PausedTick(World world)
    {
    }

    /// <summary>Maps the target frame rate before the frame is paced.</summary>
    int FrameRate(int target) => target;
}

/// <summary>
/// A desktop integration for the window (the X11 desktop background): it shapes how the window
/// opens, joins the loop once the window is open, and ends with the run.
/// </summary>
public interface IWindowIntegration : IFrameParticipant, IDisposable
{
    /// <summary>The window options to open with, from the run's own.</summary>
    WindowOptions ConfigureWindow(WindowOptions options);

    /// <summary>The window is open and the loop is about to start.</summary>
    void Attach(RenderWindow window);
}
