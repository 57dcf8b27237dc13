using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Fish;

/// <summary>
/// The betta's fins as thin, pleated sheets: halfmoon caudal, long dorsal and anal fins, the
/// pectorals and the ventrals. Every fin ray and every fin edge carries emission weight in the
/// vertex alpha, so the material's detail colour draws the rays and rims.
/// </summary>
public static class BettaFinMesh
{
    private const int ColumnsPerRay = 4;

    public static Mesh Build(FinForm form = FinForm.Halfmoon)
    {
        var mb = new MeshBuilder();
        if (form == FinForm.Veiltail) VeilCaudal(mb);
        else Caudal(mb);
        Dorsal(mb);
        Anal(mb);
        for (int side = 0; side < 2; side++)
        {
            Pectoral(mb, side);
            Ventral(mb, side);
        }
        var mesh = mb.Build(form == FinForm.Veiltail ? "betta veiltail fins" : "betta fins", recalculateNormals: true);
        return mesh;
    }

    private static void Caudal(MeshBuilder mb)
    {
        const int rays = 22;
        const int rows = 16;
        int cols = rays * ColumnsPerRay;
        float spread = BettaShape.CaudalSpreadDegrees * MathF.PI / 180f;
        float first = BettaShape.CaudalRayAngle(0);
        float last = BettaShape.CaudalRayAngle(BettaShape.CaudalRays - 1);
        Sheet(mb, cols, rows, median: true, (c, s, ray) =>
        {
            float theta = -spread + 2f * spread * c / cols;
            // The membrane dips a little between ray tips, giving the rim its soft scallops.
            float reach = BettaShape.CaudalRadius * (0.93f + 0.07f * MathF.Cos(theta)) * (1f - 0.012f * (1f - ray));
            float r = reach * s;
            var dir = BettaShape.CaudalDirection(theta);
            // The outer third droops and curls back slightly, as heavy fins do in water.
            var p = BettaShape.CaudalBase(theta) + dir * r + new Vector3(0f, -0.06f * s * s * s, -0.02f * s * s);
            float k = Math.Clamp((theta - first) / (last - first) * (BettaShape.CaudalRays - 1), 0f, BettaShape.CaudalRays - 1 - 1e-4f);
            return (p, CaudalWeights(k, r));
        });
    }

    /// <summary>
    /// The veiltail's caudal: narrower at the root than a halfmoon, its long rays sweeping back
    /// and down into a drooping, pointed veil that hangs below the body line.
    /// </summary>
    private static void VeilCaudal(MeshBuilder mb)
    {
        const int rays = 18;
        const int rows = 16;
        int cols = rays * ColumnsPerRay;
        const float top = 40f * MathF.PI / 180f;
        const float bottom = -80f * MathF.PI / 180f;
        Sheet(mb, cols, rows, median: true, (c, s, ray) =>
        {
            float f = c / (float)cols;
            float theta = top + (bottom - top) * f;
            // Longest a little below the body line, so the veil hangs to a point.
            float d = (theta + 0.5f) / 0.75f;
            float reach = BettaShape.CaudalRadius * (0.62f + 0.78f * MathF.Exp(-d * d)) * (1f - 0.04f * (1f - ray));
            float r = reach * s;
            var dir = BettaShape.CaudalDirection(theta);
            // Heavy and soft: the whole veil sags as it trails.
            var p = BettaShape.CaudalBase(theta) + dir * r + new Vector3(0f, -0.16f * s * s * s, 0.03f * s * s);
            float k = Math.Clamp(f * (BettaShape.CaudalRays - 1), 0f, BettaShape.CaudalRays - 1 - 1e-4f);
            // Ray chains run top to bottom; this veil runs from the top down as well.
            k = BettaShape.CaudalRays - 1 - 1e-4f - k;
            return (p, CaudalWeights(k, r));
        }, flip: true);
    }

    /// <summary>
    /// A caudal point's bones: the two ray chains either side of fractional ray <paramref name="k"/>,
    /// each at the two segments either side of its distance <paramref name="r"/> from the root.
    /// </summary>
    private static BoneWeight CaudalWeights(float k, float r)
    {
        int ra = (int)k;
        float ft = k - ra;
        float rs = Math.Clamp(r / BettaSkeleton.CaudalSegmentLength, 0f, BettaShape.CaudalSegments - 1 - 1e-4f);
        int sa = (int)rs;
        float fr = rs - sa;
        return MeshBuilder.Weights(
            (BettaSkeleton.CaudalBone(ra, sa), (1f - ft) * (1f - fr)),
            (BettaSkeleton.CaudalBone(ra, sa + 1), (1f - ft) * fr),
            (BettaSkeleton.CaudalBone(ra + 1, sa), ft * (1f - fr)),
            (BettaSkeleton.CaudalBone(ra + 1, sa + 1), ft * fr));
    }

    private static void Dorsal(MeshBuilder mb) =>
        MedianFin(mb, 13, BettaShape.DorsalBase, BettaShape.DorsalLength, BettaShape.DorsalDirection, 0.1f, BettaShape.DorsalStations, BettaSkeleton.DorsalBone);

    private static void Anal(MeshBuilder mb) =>
        MedianFin(mb, 17, BettaShape.AnalBase, BettaShape.AnalLength, BettaShape.AnalDirection, 0.12f, BettaShape.AnalStations, BettaSkeleton.AnalBone);

    // A fin along the back or the belly: rays out from its base, swept back by sweep times the square of the way out.
    private static void MedianFin(MeshBuilder mb, int rays, Func<float, Vector3> baseAt, Func<float, float> lengthAt, Func<float, Vector3> directionAt,
        float sweep, int stations, Func<int, int> stationBone)
    {
        Sheet(mb, rays * ColumnsPerRay, 12, median: true, (c, s, _) =>
        {
            float t = c / (float)(rays * ColumnsPerRay);
            var b = baseAt(t);
            float len = lengthAt(t);
            var p = b + directionAt(t) * (len * s) + new Vector3(0f, 0f, -sweep * len * s * s);
            return (p, FinWeights(b.Z, t, s, stations, stationBone));
        });
    }

    private static void Pectoral(MeshBuilder mb, int side)
    {
        const int rays = 8;
        float sx = side == 0 ? -1f : 1f;
        var main = Vector3.Normalize(new Vector3(0.45f * sx, -0.25f, -1f));
        var across = Vector3.Normalize(Vector3.Cross(main, new Vector3(sx, 0f, 0f)));
        var basePoint = BettaShape.PectoralBase(side);
        int bone = BettaSkeleton.PectoralBone(side);
        Sheet(mb, rays * ColumnsPerRay, 6, median: false, (c, s, _) =>
        {
            float phi = (c / (float)(rays * ColumnsPerRay) - 0.5f) * 1.5f;
            var dir = main * MathF.Cos(phi) + across * MathF.Sin(phi);
            var p = basePoint + across * (0.02f * (c / (float)(rays * ColumnsPerRay) - 0.5f)) + dir * (0.12f * s * (0.85f + 0.15f * MathF.Cos(phi * 2f)));
            float w = BettaBodyMesh.SmoothStep(0f, 0.35f, s);
            return (p, MeshBuilder.Weights((0, 1f - w), (bone, w)));
        }, flip: side == 0);
    }

    private static void Ventral(MeshBuilder mb, int side)
    {
        float sx = side == 0 ? -1f : 1f;
        var down = Vector3.Normalize(new Vector3(0.18f * sx, -1f, -0.75f));
        var basePoint = BettaShape.VentralBase(side);
        int bone = BettaSkeleton.VentralBone(side);
        Sheet(mb, ColumnsPerRay, 10, median: false, (c, s, _) =>
        {
            float across = (c / (float)ColumnsPerRay - 0.5f) * 0.05f * (1f - 0.75f * s);
            var p = basePoint + down * (0.3f * s) + new Vector3(0f, 0f, across) + new Vector3(0f, 0f, -0.06f * s * s);
            float w = BettaBodyMesh.SmoothStep(0f, 0.3f, s);
            return (p, MeshBuilder.Weights((0, 1f - w), (bone, w)));
        }, flip: side == 1);
    }

    private static BoneWeight FinWeights(float z, float t, float s, int stations, Func<int, int> stationBone)
    {
        var (a, b, st) = BettaSkeleton.SpineAround(z);
        float k = Math.Clamp(t * (stations - 1), 0f, stations - 1 - 1e-4f);
        int fa = (int)k;
        float ft = k - fa;
        // The base stays on the body; further out the fin stations take over.
        float w = BettaBodyMesh.SmoothStep(0f, 0.55f, s);
        return MeshBuilder.Weights(
            (a, (1f - w) * (1f - st)),
            (b, (1f - w) * st),
            (stationBone(fa), w * (1f - ft)),
            (stationBone(fa + 1), w * ft));
    }

    /// <summary>
    /// A grid of (columns + 1) x (rows + 1) vertices; <paramref name="place"/> gets the column,
    /// the distance out (0 at the base, 1 at the rim) and how close the column is to a ray.
    /// </summary>
    private static void Sheet(MeshBuilder mb, int cols, int rows, bool median, Func<int, float, float, (Vector3 Position, BoneWeight Weight)> place, bool flip = false)
    {
        var ids = new int[rows + 1, cols + 1];
        for (int r = 0; r <= rows; r++)
        {
            float s = r / (float)rows;
            for (int c = 0; c <= cols; c++)
            {
                float rayPhase = c / (float)ColumnsPerRay;
                float ray = MathF.Pow(MathF.Abs(MathF.Cos(MathF.PI * rayPhase)), 6f);
                if (median)
                {
                    // Towards the rim each ray forks in two, as betta fin rays do.
                    float fork = MathF.Pow(MathF.Abs(MathF.Cos(MathF.Tau * rayPhase)), 6f) * BettaBodyMesh.SmoothStep(0.45f, 0.7f, s);
                    ray = MathF.Max(ray, 0.8f * fork);
                }
                var (p, w) = place(c, s, ray);
                if (median)
                {
                    // Shallow pleats between the rays: the membrane folds catch the light.
                    p.X += 0.011f * s * MathF.Cos(MathF.Tau * rayPhase * 0.5f) * (0.4f + 0.6f * s);
                }
                float edge = BettaBodyMesh.SmoothStep(0.8f, 1f, s);
                // Weight 0.25 shows the detail colour itself (emission is stored four times over).
                float glow = MathF.Max(ray * (0.05f + 0.2f * s), edge * 0.32f);
                // Rays are darker in the membrane colour, so the detail colour reads on them rather than washing out.
                float tint = (0.8f + 0.2f * s) * (1f - 0.45f * ray);
                ids[r, c] = mb.Add(p, Vector3.UnitX, new Vector2(c / (float)cols, s), new Color(tint, tint, tint, glow), w);
            }
        }
        mb.Grid(ids, flip);
    }
}
