using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// Gives a perspective camera the framing of an orthographic size: the field of view is chosen
/// so that, at <see cref="ReferenceDistance"/> in front of the camera, half the view's height is
/// the camera's orthographic size. The size framing thus shows as it would on an orthographic
/// camera, while moving the rig back (the fish distance) still makes the fish smaller. A view
/// never gets narrower than <see cref="MinHalfWidth"/> at that distance, so a size meant for a
/// wide screen cannot crop the tank on a tall one.
/// </summary>
public sealed class CameraLens : Component
{
    public float ReferenceDistance { get; set; } = 6f;

    public float MinHalfWidth { get; set; } = 1.15f;

    /// <summary>Where the haze begins, measured for the camera at its reference distance.</summary>
    public float FogStart { get; set; } = 6f;

    /// <summary>Where everything has faded into the background, at the reference distance.</summary>
    public float FogEnd { get; set; } = 17f;

    protected override void OnCreate() => Apply();

    protected override void OnAfterStep() => Apply();

    /// <summary>The vertical field of view in degrees for a camera of this size and aspect.</summary>
    public static float FieldOfViewFor(float orthographicSize, float aspect, float referenceDistance, float minHalfWidth)
    {
        float half = orthographicSize;
        if (aspect > 0f && half * aspect < minHalfWidth) half = minHalfWidth / aspect;
        float fov = 2f * MathF.Atan(half / referenceDistance) * (180f / MathF.PI);
        return Math.Clamp(fov, 5f, 120f);
    }

    public void Apply()
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        cam.Projection = Projection.Perspective;
        cam.FieldOfView = FieldOfViewFor(cam.OrthographicSize, cam.Aspect, ReferenceDistance, MinHalfWidth);
        // The haze belongs to the tank, not to the camera: stepping back moves it back as well.
        float back = Transform.Parent is { } rig ? MathF.Max(0f, -rig.LocalPosition.Z) : 0f;
        cam.FogStart = FogStart + back;
        cam.FogEnd = FogEnd + back;
    }
}
