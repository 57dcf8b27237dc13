namespace Bettascape.Engine.Rendering;

/// <summary>
/// A coarser stand-in for a skinned mesh, drawn while the mesh's rest bounds span at most
/// <see cref="MaxPixels"/> of the target's height (the diameter of the sphere around them).
/// It has the same bones and bind poses as the mesh it stands in for. A level given as a
/// builder is made the first time it is drawn: most windows never need it, and every mesh made
/// stays resident.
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

    public void Deconstruct(out Mesh mesh, out float maxPixels)
    {
        mesh = Mesh;
        maxPixels = MaxPixels;
    }
}
