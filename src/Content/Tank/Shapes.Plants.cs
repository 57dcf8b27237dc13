using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Tank;

public static partial class Shapes
{
    /// <summary>
    /// A broad-leaved rosette, like an Amazon sword: long-stalked oval leaves rising from one
    /// crown and arching outwards, each with a pale midrib and darker edges, in one mesh.
    /// </summary>
    public static Mesh Rosette(int leaves, float height, float leafWidth, int seed)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(seed);
        for (int k = 0; k < leaves; k++)
        {
            float yaw = (k + 0.35f * (float)rnd.NextDouble()) / leaves * MathF.Tau;
            float length = height * (0.65f + 0.45f * (float)rnd.NextDouble());
            // Inner leaves stand up, outer ones lean out and arch over.
            float lean = 0.25f + 0.75f * (float)rnd.NextDouble();
            float width = leafWidth * (0.8f + 0.4f * (float)rnd.NextDouble());
            Leaf(mb, yaw, length, width, lean, 0.35f, (float)rnd.NextDouble());
        }
        return mb.Build("rosette", recalculateNormals: true);
    }

    /// <summary>
    /// Fallen leaves lying on the sand, as keepers give their bettas: broad, brown, curled a
    /// little at the edges. <paramref name="places"/> gives each leaf's spot, turn and length; a
    /// leaf lying on the sand shows only its top, one still sinking <paramref name="bothSides"/>.
    /// </summary>
    public static Mesh FallenLeaves((Vector3 At, float Turn, float Length)[] places, int seed, bool bothSides = false)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(seed);
        foreach (var (at, turn, length) in places)
        {
            const int rows = 10, cols = 6;
            var ids = new int[rows + 1, cols + 1];
            var along = new Vector3(MathF.Sin(turn), 0f, MathF.Cos(turn));
            var across = new Vector3(along.Z, 0f, -along.X);
            float shade = 0.75f + 0.35f * (float)rnd.NextDouble();
            for (int r = 0; r <= rows; r++)
            {
                float t = r / (float)rows;
                float half = length * 0.3f * MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)));
                for (int c = 0; c <= cols; c++)
                {
                    float s = c / (float)cols * 2f - 1f;
                    // Edges curl up; the tip lifts a little off the sand.
                    float lift = 0.012f + 0.04f * length * s * s * (half / (length * 0.3f)) + 0.05f * length * t * t;
                    var p = at + along * (length * (t - 0.5f)) + across * (half * s) + new Vector3(0f, lift, 0f);
                    float vein = MathF.Exp(-s * s * 60f) + 0.5f * MathF.Pow(MathF.Abs(MathF.Sin((t * 5f - MathF.Abs(s) * 1.2f) * MathF.PI)), 12f);
                    float v = shade * (0.8f + 0.25f * vein - 0.2f * s * s);
                    ids[r, c] = mb.Add(p, Vector3.UnitY, new Vector2(s, t), new Color(v, v * 0.92f, v * 0.85f, 0f));
                }
            }
            mb.Grid(ids, flip: true);
            if (bothSides) BackFaces(mb, ids, frontFlipped: true);
        }
        return mb.Build("fallen leaves", recalculateNormals: true);
    }

    /// <summary>One leaf: a stalk rising from the crown, then an oval blade arching away along <paramref name="yaw"/>.</summary>
    private static void Leaf(MeshBuilder mb, float yaw, float length, float width, float lean, float stalk, float variant)
    {
        // Coarse on purpose: a software renderer pays for every small triangle, and the normals
        // interpolate the blade smooth (a 14 x 6 grid cost a tenth of the frame for three plants).
        const int rows = 7, cols = 2;
        var outward = new Vector3(MathF.Cos(yaw), 0f, MathF.Sin(yaw));
        var across = new Vector3(-outward.Z, 0f, outward.X);
        var ids = new int[rows + 1, cols + 1];
        for (int r = 0; r <= rows; r++)
        {
            float t = r / (float)rows;
            // The midrib: up, then over in an arch that grows with the lean.
            float ang = lean * 1.35f * t * t;
            var centre = new Vector3(0f, 0f, 0f)
                + Vector3.UnitY * (length * (MathF.Sin(MathF.PI / 2f - ang * 0.5f) * t))
                + outward * (length * (0.12f + MathF.Sin(ang * 0.5f + 0.1f)) * t);
            // A narrow stalk, then the blade: widest a little below its middle, pointed at the tip.
            float b = Math.Clamp((t - stalk) / (1f - stalk), 0f, 1f);
            float half = width * 0.5f * (t < stalk ? 0.06f : MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Pow(b, 0.75f))), 0.9f) + 0.06f * (1f - b));
            for (int c = 0; c <= cols; c++)
            {
                float s = c / (float)cols * 2f - 1f;
                // The blade folds a little along its midrib.
                var p = centre + across * (half * s) + outward * (-0.08f * half * s * s) + Vector3.UnitY * (0.15f * half * MathF.Abs(s));
                float rib = MathF.Exp(-s * s * 40f);
                float v = (0.62f + 0.5f * b) * (1f - 0.25f * s * s) * (0.9f + 0.2f * variant);
                ids[r, c] = mb.Add(p, Vector3.UnitY, new Vector2(s, t), new Color(v * (0.9f + 0.25f * rib), v * (1f + 0.15f * rib), v * (0.85f + 0.3f * rib), 0.05f * rib * b));
            }
        }
        mb.Grid(ids, flip: false);
        BackFaces(mb, ids);
    }

    /// <summary>
    /// The other side of a sheet, a little paler, as its own vertices: both sides drawn opaque and
    /// culled as usual cost less than one translucent double-sided sheet overdrawn by its neighbours.
    /// </summary>
    private static void BackFaces(MeshBuilder mb, int[,] front, bool frontFlipped = false)
    {
        int rows = front.GetLength(0), cols = front.GetLength(1);
        var back = new int[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int i = front[r, c];
                var col = mb.ColorAt(i);
                back[r, c] = mb.Add(mb.Position(i), Vector3.UnitY, mb.UvAt(i), new Color(MathF.Min(1f, col.R * 1.12f), MathF.Min(1f, col.G * 1.12f), MathF.Min(1f, col.B * 1.08f), col.A));
            }
        mb.Grid(back, flip: !frontFlipped);
    }
}
