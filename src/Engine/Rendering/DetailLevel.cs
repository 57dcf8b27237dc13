using System.Numerics;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// A coarser stand-in for a mesh, drawn while the mesh's (rest) bounds span at most
/// <see cref="MaxPixels"/> of the target's height (the diameter of the sphere around them).
/// A skinned mesh's stand-in has the same bones and bind poses as the mesh it stands in for. A level given as a
/// builder is made the first time a step chooses it: most windows never need it, and every mesh
/// made stays resident.
/// </summary>
public sealed class DetailLevel
{
    private readonly Lazy<Mesh> _mesh;

    public DetailLevel(Mesh mesh, float maxPixels)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _mesh = new Lazy<Mesh>(mesh);
        MaxPixels = maxPixels;
    }

    public DetailLevel(Func<Mesh> build, float maxPixels)
    {
        ArgumentNullException.ThrowIfNull(build);
        _mesh = new Lazy<Mesh>(build, LazyThreadSafetyMode.ExecutionAndPublication);
        MaxPixels = maxPixels;
    }

    /// <summary>The stand-in, made now if it was not yet.</summary>
    public Mesh Mesh => _mesh.Value;

    /// <summary>Whether the stand-in exists yet; asking does not make it.</summary>
    public bool IsBuilt => _mesh.IsValueCreated;

    public float MaxPixels { get; }

    /// <summary>The coarsest level meant for <paramref name="size"/> pixels, or -1; moving off <paramref name="current"/> takes 5% past a level's limit.</summary>
    /// <remarks>A level is left only a little past its size, so a fish hovering at the limit does not switch back and forth every frame.</remarks>
    public static int Choose(ReadOnlySpan<DetailLevel> levels, int current, float size)
    {
        for (int k = levels.Length - 1; k >= 0; k--)
            if (size <= levels[k].MaxPixels * (k > current ? 0.95f : 1.05f)) return k;
        return -1;
    }

    /// <summary>The diameter, in pixels of a target <paramref name="height"/> high, of the sphere around <paramref name="local"/> placed by <paramref name="toWorld"/>.</summary>
    public static float ScreenSize(Bounds local, Matrix4x4 toWorld, Camera cam, Vector3 viewPos, Vector3 viewForward, int height)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var centre = Vector3.Transform(local.Center, toWorld);
        float scale = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length()));
        float radius = local.Extents.Length() * scale;
        float depth = Vector3.Dot(centre - viewPos, viewForward);
        // Reaching behind the eye: as large as it gets.
        if (cam.Projection == Projection.Perspective && depth <= radius) return float.PositiveInfinity;
        return radius * height / cam.HalfHeightAt(depth);
    }

    public void Deconstruct(out Mesh mesh, out float maxPixels)
    {
        mesh = Mesh;
        maxPixels = MaxPixels;
    }
}
