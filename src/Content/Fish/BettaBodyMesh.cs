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

    public static Mesh Build() => Build(Rings, Around, averaged: false);

    /// <summary>
    /// The body with <paramref name="rings"/> rings of <paramref name="around"/> vertices.
    /// <paramref name="averaged"/>: each vertex takes the average of the scales, the lips and the
    /// gill cover over the patch of skin it stands for, where the pattern is much finer than the
    /// vertices and would otherwise come out as blotches; without, the vertices sample it as the
    /// full mesh does.
    /// </summary>
    public static Mesh Build(int rings, int around, bool averaged)
    {
        if (rings < 4 || around < 8) throw new ArgumentOutOfRangeException(nameof(rings), $"The body needs at least 4 rings of 8, but was asked for {rings} of {around}.");
        var mb = new MeshBuilder();
        const float u0 = 0.006f;
        var ids = new int[rings + 1, around + 1];
        float da = MathF.Tau / around;
        for (int i = 0; i <= rings; i++)
        {
            // More rings near the snout, where the outline curves fastest.
            float f = i / (float)rings;
            float u = u0 + (1f - u0) * (0.35f * f * f + 0.65f * f);
            float du = (1f - u0) * (0.7f * f + 0.65f) / rings;
            for (int j = 0; j <= around; j++)
            {
                float a = j / (float)around * MathF.Tau;
                var p = BettaShape.Skin(u, a);
                var n = SurfaceNormal(u, a);
                var (tilt, rim, mouth, gillEdge, cover) = averaged ? FeaturesOver(u, a, du, da) : FeaturesAt(u, a);
                // The lips part in a shallow groove; the gill cover stands a little proud of the body behind it.
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.6f, 0f);
                p += radial * (0.0025f * cover - 0.004f * mouth);
                // The cover's rear edge faces backwards, so it catches the light as a ridge.
                tilt.X -= 0.45f * gillEdge;
                var tangentAlong = Vector3.UnitZ;
                var tangentAround = Vector3.Normalize(Vector3.Cross(n, tangentAlong));
                var scaled = Vector3.Normalize(n + tangentAlong * tilt.X + tangentAround * tilt.Y);
                var (color, glow) = BodyColour(u, a, rim, mouth, gillEdge);
                var (sa, sb, st) = BettaSkeleton.SpineAround(p.Z);
                ids[i, j] = mb.Add(p, scaled, new Vector2(j / (float)around, u), color.WithAlpha(glow),
                    MeshBuilder.Weights((sa, 1f - st), (sb, st)));
            }
        }
        // Front faces outwards: around runs +X to +Y, along runs towards the tail.
        mb.Grid(ids, flip: true);

        var tipPos = new Vector3(0f, BettaShape.CentreY(0f) - 0.004f, BettaShape.SnoutZ);
        int tip = mb.Add(tipPos, Vector3.UnitZ, new Vector2(0.5f, 0f), new Color(0.55f, 0.55f, 0.55f, 0f), new BoneWeight(0, 1f));
        for (int j = 0; j < around; j++) mb.Triangle(tip, ids[0, j], ids[0, j + 1]);

        var endPos = new Vector3(0f, BettaShape.CentreY(1f), BettaShape.TailBaseZ);
        int end = mb.Add(endPos, -Vector3.UnitZ, new Vector2(0.5f, 1f), new Color(0.8f, 0.8f, 0.8f, 0f), new BoneWeight(BettaSkeleton.SpineCount - 1, 1f));
        for (int j = 0; j < around; j++) mb.Triangle(end, ids[rings, j + 1], ids[rings, j]);

        return mb.Build(rings == Rings && around == Around ? "betta body" : $"betta body {rings}x{around}", recalculateNormals: false);
    }

    private static (Vector2 Tilt, float Rim, float Mouth, float GillEdge, float Cover) FeaturesAt(float u, float a)
    {
        var (tilt, rim) = ScaleAt(u, a);
        var (mouth, gillEdge, cover) = HeadAt(u, a);
        return (tilt, rim, mouth, gillEdge, cover);
    }

    // A box filter over the patch between this vertex's neighbours.
    private static (Vector2 Tilt, float Rim, float Mouth, float GillEdge, float Cover) FeaturesOver(float u, float a, float du, float da)
    {
        const int taps = 6;
        Vector2 tilt = default;
        float rim = 0f, mouth = 0f, gillEdge = 0f, cover = 0f;
        for (int y = 0; y < taps; y++)
        {
            float su = Math.Clamp(u + du * ((y + 0.5f) / taps - 0.5f), 0f, 1f);
            for (int x = 0; x < taps; x++)
            {
                var t = FeaturesAt(su, a + da * ((x + 0.5f) / taps - 0.5f));
                tilt += t.Tilt;
                rim += t.Rim;
                mouth += t.Mouth;
                gillEdge += t.GillEdge;
                cover += t.Cover;
            }
        }
        const float w = 1f / (taps * taps);
        return (tilt * w, rim * w, mouth * w, gillEdge * w, cover * w);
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

    /// <summary>
    /// The head's features at a skin point: the mouth groove (1 on the line where the lips meet),
    /// the gill cover's rear edge (1 on it) and the cover itself (1 over it, fading towards the eye).
    /// </summary>
    internal static (float Mouth, float GillEdge, float Cover) HeadAt(float u, float a)
    {
        // Height on the flank, the same on both sides: 0 mid-side, ±π/2 on the back and belly.
        float side = MathF.Atan2(MathF.Sin(a), MathF.Abs(MathF.Cos(a)));
        // A betta's mouth is upturned: the groove starts at the tip and drops as it runs back.
        float line = 0.02f - 3.6f * u;
        float mouth = u < 0.075f ? Band(side, line, 0.09f) * (1f - SmoothStep(0.05f, 0.075f, u)) : 0f;
        // The cover's edge curves forward towards the throat and the nape.
        float edgeU = 0.2f + 0.028f * MathF.Cos(side * 1.2f);
        float onFlank = 1f - SmoothStep(0.75f, 1.15f, MathF.Abs(side));
        float gillEdge = Band(u, edgeU, 0.009f) * onFlank;
        float cover = SmoothStep(0.09f, 0.16f, u) * (1f - SmoothStep(edgeU - 0.004f, edgeU + 0.006f, u)) * onFlank;
        return (mouth, gillEdge, cover);
    }

    private static (Color Color, float Glow) BodyColour(float u, float a, float rim, float mouth, float gillEdge)
    {
        float up = MathF.Sin(a);
        // Darker back, slightly lighter belly: the counter-shading real fish have.
        float shade = up > 0f ? 1f - 0.32f * up * up : 1f - 0.06f * up * up;
        float head = 1f - 0.18f * (1f - SmoothStep(0.08f, 0.22f, u));
        // A shadow just behind the gill cover's edge, and the dark line of the closed lips.
        float side = MathF.Atan2(up, MathF.Abs(MathF.Cos(a)));
        float behindGill = Band(u, 0.2f + 0.028f * MathF.Cos(side * 1.2f) + 0.014f, 0.011f) * (1f - SmoothStep(0.75f, 1.15f, MathF.Abs(side)));
        float gill = 1f - 0.35f * behindGill;
        float lips = 1f - 0.7f * mouth;
        float scale = 1f - 0.2f * rim;
        float v = shade * head * gill * lips * scale;
        // The scale rims and the gill cover's edge catch a little of the detail colour.
        float glow = 0.025f * rim + 0.05f * gillEdge;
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
