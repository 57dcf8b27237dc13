using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;

namespace Bettascape.Packages.Touch;

/// <summary>One finger (or the mouse button) as the touch events see it.</summary>
/// <remarks>Screen points are render pixels, origin bottom left.</remarks>
public sealed class TouchFinger
{
    private readonly World _world;

    internal TouchFinger(World world, int index)
    {
        _world = world;
        Index = index;
    }

    /// <summary>The pointer id that this finger follows.</summary>
    public int Index { get; }

    /// <summary>Where the finger is this frame.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where the finger was in the previous frame; in the first frame of a touch, the touch point.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Where the touch began.</summary>
    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>True in the first frame of the touch.</summary>
    public bool Down { get; internal set; }

    /// <summary>True in the first frame after the finger left the screen.</summary>
    public bool Up { get; internal set; }

    /// <summary>Whether the finger is on the screen this frame.</summary>
    public bool Set { get; internal set; }

    /// <summary>Seconds since the touch began.</summary>
    public float Age { get; internal set; }

    /// <summary>The world point <paramref name="distance"/> in front of the camera under <see cref="LastScreenPosition"/>.</summary>
    public Vector3 GetLastWorldPosition(float distance, Camera? camera = null) => ToWorld(LastScreenPosition, distance, camera);

    /// <summary>The world point <paramref name="distance"/> in front of the camera under <see cref="ScreenPosition"/>.</summary>
    public Vector3 GetWorldPosition(float distance, Camera? camera = null) => ToWorld(ScreenPosition, distance, camera);

    private Vector3 ToWorld(Vector2 screen, float distance, Camera? camera)
    {
        camera ??= _world.MainCamera ?? throw new InvalidOperationException("There is no main camera to place a finger in the world.");
        return camera.ScreenToWorldPoint(new Vector3(screen, distance));
    }

    public override string ToString() => $"finger {Index} at {ScreenPosition}";
}
