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

    protected override void OnCreate() => Apply();

    protected override void OnLateUpdate() => Apply();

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
    }
}
