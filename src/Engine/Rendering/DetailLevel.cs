namespace Bettascape.Engine.Rendering;

/// <summary>
/// A coarser stand-in for a skinned mesh, drawn while the mesh's rest bounds span at most
/// <paramref name="MaxPixels"/> of the target's height (the diameter of the sphere around them).
/// It has the same bones and bind poses as the mesh it stands in for.
/// </summary>
public readonly record struct DetailLevel(Mesh Mesh, float MaxPixels);
