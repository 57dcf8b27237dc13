/*
 * Builds a piece of driftwood by sweeping rough tubes along smooth curves. Driftwood lays out a
 * trunk path and two branch paths and hands each to Limb with one shared MeshBuilder, so
 * everything ends up in a single mesh. Limb asks CatmullRom for a point and direction at each
 * step, sets a ring of noise-displaced vertices there and joins the rings. The seed changes only
 * the bark's relief and colour, not the paths.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Tank;

public static partial class Shapes
{
    /// <summary>
    /// A piece of driftwood lying on the sand: a gnarled, tapering trunk with two branches
    /// reaching up, its bark streaked along the grain. The origin is where it touches the sand.
    /// </summary>
    public static Mesh Driftwood(float length, float radius, int seed)
    {
        var mb = new MeshBuilder();
        // The trunk runs along X, resting low; branches fork from it and climb.
        var trunk = new[]
        {
            new Vector3(-0.5f * length, 0.35f * radius, 0.05f * length),
            new Vector3(-0.22f * length, 0.7f * radius, -0.04f * length),
            new Vector3(0.08f * length, 0.8f * radius, 0.03f * length),
            new Vector3(0.32f * length, 0.9f * radius + 0.06f * length, -0.02f * length),
            new Vector3(0.5f * length, 0.14f * length, 0.04f * length),
        };
        Limb(mb, trunk, radius, 0.45f, seed);
        // Limb leaves its first ring open, so the branch starts at the trunk's middle point,
        // inside the wood. The curve passes exactly through that point at t = 0.5.
        var forkA = trunk[2];
        Limb(mb, [forkA, forkA + new Vector3(0.04f, 0.22f, -0.05f) * length, forkA + new Vector3(0.14f, 0.42f, -0.1f) * length, forkA + new Vector3(0.12f, 0.56f, -0.16f) * length], radius * 0.55f, 0.3f, seed + 1);
        var forkB = Vector3.Lerp(trunk[0], trunk[1], 0.6f);
        Limb(mb, [forkB, forkB + new Vector3(-0.08f, 0.18f, 0.06f) * length, forkB + new Vector3(-0.2f, 0.3f, 0.1f) * length], radius * 0.45f, 0.25f, seed + 2);
        return mb.Build("driftwood", recalculateNormals: true);
    }

    /// <summary>A tube swept through <paramref name="path"/>, tapering to <paramref name="tipRatio"/> of its radius, closed at the tip.</summary>
    private static void Limb(MeshBuilder mb, Vector3[] path, float radius, float tipRatio, int seed)
    {
        const int rows = 18, around = 12;
        var ids = new int[rows + 1, around + 1];
        for (int r = 0; r <= rows; r++)
        {
            float t = r / (float)rows;
            var (centre, tangent) = CatmullRom(path, t);
            // Crossing a near-vertical tangent with Y would give almost zero and normalise badly,
            // so X takes over there.
            var side = Vector3.Normalize(Vector3.Cross(tangent, MathF.Abs(tangent.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var up = Vector3.Cross(side, tangent);
            float rad = radius * (1f + (tipRatio - 1f) * t);
            for (int j = 0; j <= around; j++)
            {
                // The last column wraps to angle 0, so its position and grain match the first
                // column's and the seam closes; only its texture coordinate differs.
                float a = (j % around) / (float)around * MathF.Tau;
                var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
                // Knots and hollows, and ridges running along the grain.
                float gnarl = 1f + 0.28f * Noise.Fractal(centre * 3.2f + dir * 0.9f, 3, seed) + 0.06f * MathF.Sin(a * 5f + t * 3f);
                var p = centre + dir * (rad * gnarl);
                float grain = Noise.Value(new Vector3(a * 2.5f, t * 40f, seed), seed);
                float v = Math.Clamp(0.55f + 0.45f * (gnarl - 1f) * 2.2f, 0.25f, 1f) * (0.75f + 0.35f * grain);
                ids[r, j] = mb.Add(p, dir, new Vector2(j / (float)around, t), new Color(v, v * 0.9f, v * 0.8f, 0f));
            }
        }
        mb.Grid(ids, flip: true);
        var (end, endDir) = CatmullRom(path, 1f);
        int tip = mb.Add(end + endDir * radius * tipRatio * 0.6f, endDir, new Vector2(0.5f, 1f), new Color(0.7f, 0.6f, 0.5f, 0f));
        // Each triangle runs its shared edge from j + 1 to j, against the grid's direction, so the
        // cap faces outwards like the sides.
        for (int j = 0; j < around; j++) mb.Triangle(tip, ids[rows, j + 1], ids[rows, j]);
    }

    private static (Vector3 Point, Vector3 Tangent) CatmullRom(Vector3[] p, float t)
    {
        float f = t * (p.Length - 1);
        // Needs at least two points. The clamp keeps t = 1 in the last segment: with five points f
        // = 4, so i = 3 and u = 1, which lands on the final point.
        int i = Math.Clamp((int)f, 0, p.Length - 2);
        float u = f - i;
        var p0 = p[Math.Max(0, i - 1)];
        var p1 = p[i];
        var p2 = p[i + 1];
        var p3 = p[Math.Min(p.Length - 1, i + 2)];
        float u2 = u * u, u3 = u2 * u;
        var point = 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
        var tangent = 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * u2);
        // Coinciding points can give a zero tangent, which would normalise to NaN and spoil the
        // whole ring.
        return (point, tangent.LengthSquared() > 1e-10f ? Vector3.Normalize(tangent) : Vector3.UnitX);
    }
}
