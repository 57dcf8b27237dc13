using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

public enum Projection
{
    Perspective,
    Orthographic,
}

/// <summary>
/// A camera looking along its object's +Z with +Y up. Screen points are in pixels of the
/// current render resolution with the origin at the bottom left; z is the distance in front
/// of the camera in scene units. The live camera marked <see cref="IsMain"/> is the main camera.
/// </summary>
public sealed class Camera : Component
{

    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;

    /// <summary>Whether this camera is the scene's main camera while it is live.</summary>
    public bool IsMain { get; set; }

    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value >= 180f)
                throw new ArgumentOutOfRangeException(nameof(value), $"{nameof(FieldOfView)} must be in (0, 180), but is {value}.");
            _fieldOfView = value;
        }
    }

    /// <summary>Half the view's height in scene units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Guard.Positive(value, nameof(OrthographicSize));
    }

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 200f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>View depth where the fog towards the background colour begins.</summary>
    public float FogStart { get; set; } = 12f;

    /// <summary>View depth where everything has faded into the background colour; at or below <see cref="FogStart"/> there is no fog.</summary>
    public float FogEnd { get; set; } = 60f;

    /// <summary>
    /// How deep into the haze a point lies, <paramref name="offset"/> from the camera looking
    /// along <paramref name="forward"/>: its view depth without the sideways part of the view, so
    /// the haze runs along the tank and a line across it (the sand's far edge) lies at one depth
    /// however the camera turns. Looking nearly sideways it is the view depth. The programs that
    /// haze work it out the same way (haze.glsl).
    /// </summary>
    public static float HazeDepth(Vector3 offset, Vector3 forward)
    {
        float len = MathF.Sqrt(forward.Y * forward.Y + forward.Z * forward.Z);
        return len > 0.5f ? (offset.Y * forward.Y + offset.Z * forward.Z) / len : Vector3.Dot(offset, forward);
    }

    /// <summary>Width over height of the current render resolution.</summary>
    public float Aspect
    {
        get
        {
            var (w, h) = World.Display.Resolution;
            return h > 0 ? (float)w / h : 1f;
        }
    }

    /// <summary>Half the view's height at <paramref name="distance"/> in front of the camera.</summary>
    public float HalfHeightAt(float distance) =>
        Projection == Projection.Orthographic ? _orthographicSize : distance * MathF.Tan(_fieldOfView * 0.5f * Euler.Deg2Rad);

    /// <summary>The world point under a screen point (x, y pixels from the bottom left; z distance).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = World.Display.Resolution;
        float nx = w > 0 ? screen.X / w * 2f - 1f : 0f;
        float ny = h > 0 ? screen.Y / h * 2f - 1f : 0f;
        float halfH = HalfHeightAt(screen.Z);
        float halfW = halfH * (h > 0 ? (float)w / h : 1f);
        var t = Transform;
        return t.Position + t.Right * (nx * halfW) + t.Up * (ny * halfH) + t.Forward * screen.Z;
    }

    /// <summary>The screen point of a world point: pixels from the bottom left, z the depth in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = World.Display.Resolution;
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float halfH = HalfHeightAt(local.Z);
        float halfW = halfH * (h > 0 ? (float)w / h : 1f);
        float nx = halfW != 0f ? local.X / halfW : 0f;
        float ny = halfH != 0f ? local.Y / halfH : 0f;
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>World to view matrix; view space is left-handed with +Z in front of the camera.</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalRigid();
}
