using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Fish;

/// <summary>An eye: a small sphere whose vertex colours draw a black pupil in a ring of iris.</summary>
public static class BettaEyeMesh
{
    /// <param name="side">0 for the left eye (looking towards -X), 1 for the right.</param>
    public static Mesh Build(int side)
    {
        var look = Vector3.Normalize(new Vector3(side == 0 ? -1f : 1f, 0.12f, 0.38f));
        var mb = new MeshBuilder();
        // The eyes wear the fish material: they take the head's colour from a pattern, not a patch of it.
        mb.Sphere(BettaShape.EyeRadius, 14, 20, (n, _) => (FishPatterns.EyeUv, Shade(Vector3.Dot(n, look))));
        var mesh = mb.Build(side == 0 ? "betta eye L" : "betta eye R", recalculateNormals: false);
        mesh.BoneWeights = null;
        return mesh;
    }

    // Pupil, iris ring or white, by how nearly the point faces the way the eye looks.
    private static Color Shade(float d) =>
        d > 0.8f ? new Color(0.02f, 0.02f, 0.03f, 0f)
        : d > 0.55f ? new Color(0.5f, 0.45f, 0.35f, 0.35f)
        : new Color(0.7f, 0.7f, 0.7f, 0f);
}
