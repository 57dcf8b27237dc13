using System.Numerics;

namespace Bettascape.Engine.Input;

/// <summary>
/// Pointer state for the frame. The window feeds the pointers that are down once per frame
/// (<see cref="Feed"/>); phases come from comparing with the previous feed. Also keeps the
/// hovering mouse position and wheel. Frame-loop thread only; allocation-free after warm-up.
/// </summary>
public sealed class PointerInput
{
    private readonly List<PointerState> _pointers = new();
    private readonly List<PointerState> _next = new();

    /// <summary>Pointers of this frame in the order they first touched.</summary>
    public IReadOnlyList<PointerState> Pointers => _pointers;

    /// <summary>The mouse position in render pixels (origin bottom left), pressed or not.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Whether the mouse is over the surface.</summary>
    public bool MouseInside { get; private set; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Sets the hover state for this frame.</summary>
    public void FeedMouse(Vector2 position, bool inside, float wheelDelta)
    {
        MousePosition = position;
        MouseInside = inside;
        WheelDelta = wheelDelta;
    }

    /// <summary>Replaces the frame's pointers with the ones now down (ids unique).</summary>
    public void Feed(ReadOnlySpan<(int Id, Vector2 Position)> down)
    {
        _next.Clear();
        foreach (var old in _pointers)
        {
            if (old.Phase == PointerPhase.Ended) continue;
            int idx = IndexOf(down, old.Id);
            _next.Add(idx >= 0
                ? new PointerState(old.Id, down[idx].Position, old.Position, PointerPhase.Held)
                : new PointerState(old.Id, old.Position, old.Position, PointerPhase.Ended));
        }
        foreach (var (id, pos) in down)
        {
            bool known = false;
            foreach (var p in _next)
                if (p.Id == id && p.Phase != PointerPhase.Ended) { known = true; break; }
            if (!known) _next.Add(new PointerState(id, pos, pos, PointerPhase.Began));
        }
        _pointers.Clear();
        _pointers.AddRange(_next);
    }

    private static int IndexOf(ReadOnlySpan<(int Id, Vector2 Position)> down, int id)
    {
        for (int i = 0; i < down.Length; i++)
            if (down[i].Id == id) return i;
        return -1;
    }
}
