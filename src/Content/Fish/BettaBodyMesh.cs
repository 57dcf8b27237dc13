using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Fish;

/// <summary>
/// The betta's body: a lofted tube from the snout to the tail base. Its normals are tilted in a
/// pattern of overlapping scales so that the specular light glints from scale to scale as the
/// body bends; the vertex colours darken the back and each scale's rim.
/// </summary>
public static class BettaBodyMesh
{
    public const int Rings = 96;
    public const int Around = 64;
    private const float ScaleRows = 27f;
    private const float ScalesAround = 26f;

    public static Mesh Build()
    {
        var mb = new MeshBuilder();
        const float u0 = 0.006f;
        var ids = new int[Rings + 1, Around + 1];
        for (int i = 0; i <= Rings; i++)
        {
            // More rings near the snout, where the outline curves fastest.
            float f = i / (float)Rings;
            float u = u0 + (1f - u0) * (0.35f * f * f + 0.65f * f);
            for (int j = 0; j <= Around; j++)
            {
                float a = j / (float)Around * MathF.Tau;
                var p = BettaShape.Skin(u, a);
                var n = SurfaceNormal(u, a);
                var (tilt, rim) = ScaleAt(u, a);
                var tangentAlong = Vector3.UnitZ;
                var tangentAround = Vector3.Normalize(Vector3.Cross(n, tangentAlong));
                var scaled = Vector3.Normalize(n + tangentAlong * tilt.X + tangentAround * tilt.Y);
                var (color, glow) = BodyColour(u, a, rim);
                var (sa, sb, st) = BettaSkeleton.SpineAround(p.Z);
                ids[i, j] = mb.Add(p, scaled, new Vector2(j / (float)Around, u), color.WithAlpha(glow),
                    MeshBuilder.Weights((sa, 1f - st), (sb, st)));
            }
        }
        // Front faces outwards: around runs +X to +Y, along runs towards the tail.
        mb.Grid(ids, flip: true);

        var tipPos = new Vector3(0f, BettaShape.CentreY(0f) - 0.004f, BettaShape.SnoutZ);
        int tip = mb.Add(tipPos, Vector3.UnitZ, new Vector2(0.5f, 0f), new Color(0.55f, 0.55f, 0.55f, 0f), new BoneWeight(0, 1f));
        for (int j = 0; j < Around; j++) mb.Triangle(tip, ids[0, j], ids[0, j + 1]);

        var endPos = new Vector3(0f, BettaShape.CentreY(1f), BettaShape.TailBaseZ);
        int end = mb.Add(endPos, -Vector3.UnitZ, new Vector2(0.5f, 1f), new Color(0.8f, 0.8f, 0.8f, 0f), new BoneWeight(BettaSkeleton.SpineCount - 1, 1f));
        for (int j = 0; j < Around; j++) mb.Triangle(end, ids[Rings, j + 1], ids[Rings, j]);

        return mb.Build("betta body", recalculateNormals: false);
    }

    private static Vector3 SurfaceNormal(float u, float a)
    {
        const float e = 1e-3f;
        var du = BettaShape.Skin(Math.Min(1f, u + e), a) - BettaShape.Skin(Math.Max(0f, u - e), a);
        var da = BettaShape.Skin(u, a + e) - BettaShape.Skin(u, a - e);
        var n = Vector3.Cross(du, da);
        if (n.LengthSquared() < 1e-14f) return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        n = Vector3.Normalize(n);
        var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        return Vector3.Dot(n, radial) < 0f ? -n : n;
    }

    /// <summary>The normal tilt (along, around) and rim amount (0 mid-scale, 1 at its back edge) at a skin point.</summary>
    internal static (Vector2 Tilt, float Rim) ScaleAt(float u, float a)
    {
        // No scales on the head: they begin behind the gill cover.
        float onBody = SmoothStep(0.17f, 0.24f, u) * (1f - SmoothStep(0.97f, 1f, u));
        float row = u * ScaleRows;
        float col = a / MathF.Tau * ScalesAround;
        int r = (int)MathF.Floor(row);
        // Every other row is shifted by half a scale, like roof tiles.
        float c = col + ((r & 1) == 0 ? 0f : 0.5f);
        float fu = row - r;
        float fc = c - MathF.Floor(c) - 0.5f;
        // A scale rises towards its free back edge and is rounded across.
        float rise = fu * fu;
        var tilt = new Vector2(0.55f * rise - 0.18f, 0.5f * fc) * onBody;
        float rim = SmoothStep(0.72f, 1f, fu + 0.6f * fc * fc) * onBody;
        return (tilt, rim);
    }

    private static (Color Color, float Glow) BodyColour(float u, float a, float rim)
    {
        float up = MathF.Sin(a);
        // Darker back, slightly lighter belly: the counter-shading real fish have.
        float shade = up > 0f ? 1f - 0.32f * up * up : 1f - 0.06f * up * up;
        float head = 1f - 0.18f * (1f - SmoothStep(0.08f, 0.22f, u));
        float gill = 1f - 0.12f * Band(u, 0.205f, 0.012f) * (1f - MathF.Abs(up) * 0.5f);
        float scale = 1f - 0.2f * rim;
        float v = shade * head * gill * scale;
        // The scale rims and the gill edge catch a little of the detail colour.
        float glow = 0.025f * rim + 0.04f * Band(u, 0.21f, 0.01f);
        return (new Color(v, v, v), glow);
    }

    private static float Band(float x, float centre, float halfWidth)
    {
        float d = MathF.Abs(x - centre) / halfWidth;
        return d >= 1f ? 0f : 1f - d * d;
    }

    internal static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
