using System.Numerics;
using Bettascape.Render;

namespace Bettascape.Desktop.Gnome;

/// <summary>
/// The pointer over one monitor's desktop as the shell extension tells it, for the window that
/// the pointer never reaches: where it rests over the desktop (window pixels) and the left
/// button's presses and releases in order. Fed on the bus's thread, read on the frame loop.
/// </summary>
public sealed class ShellPointerFeed : IButtonEventSource
{
    private readonly Func<PixelRect> _monitor;
    private readonly Lock _gate = new();
    private readonly Queue<ButtonEvent> _buttons = new();
    private Vector2? _over;
    private bool _leftDown;

    /// <param name="monitor">The monitor's bounds in the shell's stage pixels (XWayland's screen), which may change.</param>
    public ShellPointerFeed(Func<PixelRect> monitor)
    {
        _monitor = monitor ?? throw new ArgumentNullException(nameof(monitor));
    }

    /// <summary>Takes one event from the extension.</summary>
    public void Tell(ShellPointer pointer)
    {
        var bounds = _monitor();
        bool mine = pointer.OverDesktop && bounds.Contains(pointer.X, pointer.Y);
        lock (_gate)
        {
            _over = mine ? new Vector2(pointer.X - bounds.X, pointer.Y - bounds.Y) : null;
            if (pointer.LeftDown == _leftDown) return;
            _leftDown = pointer.LeftDown;
            // A press elsewhere is not ours; its release still ends a press that was.
            if (mine || !pointer.LeftDown) _buttons.Enqueue(new ButtonEvent(0, pointer.LeftDown));
        }
    }

    /// <summary>Where the pointer rests over this monitor's desktop, in window pixels; null when it is elsewhere.</summary>
    public Vector2? Over()
    {
        lock (_gate) return _over;
    }

    public int Drain(Span<ButtonEvent> into)
    {
        lock (_gate)
        {
            int n = 0;
            while (n < into.Length && _buttons.TryDequeue(out var e)) into[n++] = e;
            return n;
        }
    }

    public void Dispose()
    {
    }
}
