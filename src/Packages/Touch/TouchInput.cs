using System.Runtime.CompilerServices;
using Bettascape.Engine;
using Bettascape.Engine.Input;

namespace Bettascape.Packages.Touch;

/// <summary>Per-finger touch events for one world, fed by its <see cref="PointerInput"/>.</summary>
/// <remarks>
/// Raised once per frame step, before the per-frame steps: for every finger in the order it first
/// touched, <see cref="FingerDown"/> in its first frame, then <see cref="FingerSet"/> in every frame
/// it touches, or <see cref="FingerUp"/> in the first frame after it left.
/// </remarks>
public sealed class TouchInput
{
    private static readonly ConditionalWeakTable<World, TouchInput> Instances = new();

    private readonly World _world;
    private readonly List<TouchFinger> _fingers = new();
    private long _lastFrame = -1;

    // Copied on change, so a handler may (un)register while the events are raised.
    private Action<TouchFinger>[] _down = [];
    private Action<TouchFinger>[] _set = [];
    private Action<TouchFinger>[] _up = [];

    private TouchInput(World world)
    {
        _world = world;
        world.BeforeUpdate += OnBeforeUpdate;
    }

    /// <summary>Raised in the first frame of a touch.</summary>
    public event Action<TouchFinger>? FingerDown
    {
        add => Add(ref _down, value);
        remove => Remove(ref _down, value);
    }

    /// <summary>Raised in every frame while a finger touches, in its first frame right after <see cref="FingerDown"/>.</summary>
    public event Action<TouchFinger>? FingerSet
    {
        add => Add(ref _set, value);
        remove => Remove(ref _set, value);
    }

    /// <summary>Raised in the first frame after a finger left the screen.</summary>
    public event Action<TouchFinger>? FingerUp
    {
        add => Add(ref _up, value);
        remove => Remove(ref _up, value);
    }

    /// <summary>The fingers of this frame in the order they first touched; during the events a lifting finger is still listed, with <see cref="TouchFinger.Up"/> set.</summary>
    public IReadOnlyList<TouchFinger> Fingers => _fingers;

    /// <summary>The touch events of <paramref name="world"/>, made on first use.</summary>
    public static TouchInput For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Instances.GetValue(world, static w => new TouchInput(w));
    }

    private void OnBeforeUpdate(World world, float dt)
    {
        if (world.Time.FrameCount == _lastFrame) return;
        _lastFrame = world.Time.FrameCount;
        Update(world.Pointer.Pointers, dt);
    }

    private void Update(IReadOnlyList<PointerState> pointers, float dt)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            f.Down = false;
            if (IsDown(pointers, f.Index, out var p))
            {
                f.LastScreenPosition = f.ScreenPosition;
                f.ScreenPosition = p.Position;
                f.Age += dt;
            }
            else
            {
                f.Set = false;
                f.Up = true;
                f.LastScreenPosition = f.ScreenPosition;
            }
        }
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.Phase == PointerPhase.Ended || FindTouching(p.Id) is not null) continue;
            _fingers.Add(new TouchFinger(_world, p.Id)
            {
                StartScreenPosition = p.Position,
                ScreenPosition = p.Position,
                LastScreenPosition = p.Position,
                Down = true,
                Set = true,
            });
        }

        // Index loop: handlers may read the list; a lifting finger is still in it for its last frame.
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (f.Up)
            {
                Raise(_up, f, "finger-up");
                continue;
            }
            if (f.Down) Raise(_down, f, "finger-down");
            Raise(_set, f, "finger-set");
        }
        _fingers.RemoveAll(static f => f.Up);
    }

    /// <summary>Calls every handler; one that fails is logged and the others still run.</summary>
    private void Raise(Action<TouchFinger>[] handlers, TouchFinger finger, string name)
    {
        foreach (var h in handlers)
        {
            try { h(finger); }
            catch (Exception ex)
            {
                _world.Log.Error($"{DescribeTarget(h)} {name} handler failed: {ex.GetType().Name}: {ex.Message}", ex);
            }
        }
    }

    private static string DescribeTarget(Action<TouchFinger> h) =>
        h.Target is { } t ? t.ToString() ?? t.GetType().Name : h.Method.Name;

    private static void Add(ref Action<TouchFinger>[] list, Action<TouchFinger>? handler)
    {
        if (handler is null) return;
        list = [.. list, handler];
    }

    private static void Remove(ref Action<TouchFinger>[] list, Action<TouchFinger>? handler)
    {
        if (handler is null) return;
        int i = Array.LastIndexOf(list, handler);
        if (i < 0) return;
        var copy = new Action<TouchFinger>[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        list = copy;
    }

    private TouchFinger? FindTouching(int id)
    {
        foreach (var f in _fingers)
            if (f.Index == id && !f.Up) return f;
        return null;
    }

    private static bool IsDown(IReadOnlyList<PointerState> pointers, int id, out PointerState state)
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id && pointers[i].Phase != PointerPhase.Ended)
            {
                state = pointers[i];
                return true;
            }
        }
        state = default;
        return false;
    }
}
