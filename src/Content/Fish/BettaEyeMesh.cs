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
        const int lat = 14, lon = 20;
        var ids = new int[lat + 1, lon + 1];
        for (int i = 0; i <= lat; i++)
        {
            float v = i / (float)lat * MathF.PI;
            for (int j = 0; j <= lon; j++)
            {
                float a = j / (float)lon * MathF.Tau;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(a), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(a));
                float d = Vector3.Dot(n, look);
                Color c;
                if (d > 0.8f) c = new Color(0.02f, 0.02f, 0.03f, 0f);
                else if (d > 0.55f) c = new Color(0.5f, 0.45f, 0.35f, 0.35f);
                else c = new Color(0.7f, 0.7f, 0.7f, 0f);
                // The eyes wear the fish material: they take the head's colour from a pattern, not a patch of it.
                ids[i, j] = mb.Add(n * BettaShape.EyeRadius, n, FishPatterns.EyeUv, c);
            }
        }
        mb.Grid(ids, flip: false);
        var mesh = mb.Build(side == 0 ? "betta eye L" : "betta eye R", recalculateNormals: false);
        mesh.BoneWeights = null;
        return mesh;
    }
}
