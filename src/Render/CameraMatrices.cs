using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Render;

/// <summary>
/// View and projection matrices for the left-handed scene (+X right, +Y up, +Z into the screen),
/// in System.Numerics row-vector form, projecting to OpenGL clip space (depth -1 at near, 1 at far).
/// </summary>
public static class CameraMatrices
{
    /// <summary>The camera's projection for a render target of <paramref name="aspect"/> (width over height).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float near = MathF.Max(camera.NearClip, 1e-4f);
        float far = MathF.Max(camera.FarClip, near * 1.001f);
        return camera.Projection == Engine.Rendering.Projection.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, near, far)
            : Perspective(camera.FieldOfView, aspect, near, far);
    }

    /// <summary>A perspective projection; <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Euler.Deg2Rad);
        float range = far - near;
        // Clip w is the view depth itself: no Z flip, because OpenGL's NDC is left-handed too.
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>An orthographic projection of half height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, z depth, each -1..1 when visible).</summary>
    public static Vector3 WorldToNdc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return clip.W != 0f ? new Vector3(clip.X, clip.Y, clip.Z) / clip.W : Vector3.Zero;
    }
}
