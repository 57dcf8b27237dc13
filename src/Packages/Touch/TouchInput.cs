using System.Runtime.CompilerServices;
using Bettascape.Engine;
using Bettascape.Engine.Input;

namespace Bettascape.Packages.Touch;

/// <summary>
/// Per-finger touch events for one world, raised once per frame step before the per-frame
/// steps: for every finger in the order it first touched, <see cref="FingerDown"/> in its first
/// frame, then <see cref="FingerSet"/> in every frame it touches, and <see cref="FingerUp"/> in
/// the first frame after it left. Fed by the world's <see cref="PointerInput"/>.
/// </summary>
public sealed class TouchInput
{
    private static readonly ConditionalWeakTable<World, TouchInput> Instances = new();

    private readonly World _world;
    private readonly List<TouchFinger> _fingers = new();
    private long _lastFrame = -1;

    private TouchInput(World world)
    {
        _world = world;
        world.BeforeUpdate += OnBeforeUpdate;
    }

    /// <summary>Raised in the first frame of a touch.</summary>
    public event Action<TouchFinger>? FingerDown;

    /// <summary>Raised in every frame while a finger touches, in its first frame right after <see cref="FingerDown"/>.</summary>
    public event Action<TouchFinger>? FingerSet;

    /// <summary>Raised in the first frame after a finger left the screen.</summary>
    public event Action<TouchFinger>? FingerUp;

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
                FingerUp?.Invoke(f);
                continue;
            }
            if (f.Down) FingerDown?.Invoke(f);
            FingerSet?.Invoke(f);
        }
        _fingers.RemoveAll(static f => f.Up);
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
