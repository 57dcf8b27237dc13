namespace Bettascape.Render;

/// <summary>
/// Puts a frame composed in memory on the window instead of a GL swap (X11: a shared-memory
/// image). Used only on software rasterisers, where a GL pass over the whole window costs more
/// than the CPU does. Members belong to the frame loop's thread.
/// </summary>
public interface ICpuPresenter : IDisposable
{
    /// <summary>Makes ready a frame of this size; false when it cannot show one now (the frame then goes through GL).</summary>
    bool Begin(int width, int height);

    /// <summary>The frame's pixels: BGRX, rows from the top, <see cref="Stride"/> bytes apart; valid after <see cref="Begin"/>.</summary>
    nint Pixels { get; }

    int Stride { get; }

    /// <summary>Shows the frame and returns once the window system has taken its pixels.</summary>
    void Present();
}
