using System.Numerics;

namespace Bettascape.Content.Fish;

/// <summary>
/// The betta's proportions in its own space (+Z towards the snout, +Y up, one unit about a body
/// length): the body's side and top profiles and where each fin sits.
/// </summary>
public static class BettaShape
{
    public const float SnoutZ = 0.50f;
    public const float TailBaseZ = -0.42f;
    public const float BodyLength = SnoutZ - TailBaseZ;

    /// <summary>Caudal fin radius; a halfmoon spreads to twice this, well past the body's length.</summary>
    public const float CaudalRadius = 0.64f;
    public const float CaudalSpreadDegrees = 86f;
    public const int CaudalRays = 5;
    public const int CaudalSegments = 3;

    public static readonly float[] SpineZ = [0.22f, 0.07f, -0.07f, -0.19f, -0.30f, -0.41f];

    // Half height, half width and centre line along the body, sampled from snout (0) to tail base (1).
    private static readonly (float U, float H, float W, float C)[] Profile =
    [
        (0.00f, 0.000f, 0.000f, 0.022f),
        (0.025f, 0.042f, 0.033f, 0.020f),
        (0.07f, 0.072f, 0.056f, 0.015f),
        (0.14f, 0.102f, 0.073f, 0.008f),
        (0.24f, 0.128f, 0.081f, 0.002f),
        (0.35f, 0.141f, 0.080f, 0.000f),
        (0.50f, 0.134f, 0.070f, 0.000f),
        (0.65f, 0.111f, 0.056f, 0.002f),
        (0.80f, 0.082f, 0.040f, 0.004f),
        // The peduncle flattens into a thin blade as tall as the tail's root, so the body runs
        // on into the fin instead of ending in a cut.
        (0.90f, 0.064f, 0.028f, 0.005f),
        (0.96f, 0.060f, 0.017f, 0.005f),
        (1.00f, 0.058f, 0.008f, 0.005f),
    ];

    public static float ZAt(float u) => SnoutZ - u * BodyLength;

    public static float UAt(float z) => (SnoutZ - z) / BodyLength;

    public static float HalfHeight(float u) => Sample(u, static p => p.H);

    public static float HalfWidth(float u) => Sample(u, static p => p.W);

    public static float CentreY(float u) => Sample(u, static p => p.C);

    /// <summary>A point on the body's skin at body position u and angle a (0 at +X, π/2 on the back).</summary>
    public static Vector3 Skin(float u, float a)
    {
        float s = MathF.Sin(a);
        float h = HalfHeight(u) * (s < 0f ? 1.16f : 1.06f);
        return new Vector3(HalfWidth(u) * MathF.Cos(a), CentreY(u) + h * s, ZAt(u));
    }

    public static float TopY(float z) => Skin(Math.Clamp(UAt(z), 0f, 1f), MathF.PI / 2f).Y;

    public static float BellyY(float z) => Skin(Math.Clamp(UAt(z), 0f, 1f), -MathF.PI / 2f).Y;

    // Dorsal: a long base on the back, short in front, sweeping back and rising towards the tail.
    public const float DorsalFrontZ = -0.02f;
    public const float DorsalBackZ = -0.40f;
    public const int DorsalStations = 4;

    public static Vector3 DorsalBase(float t) { float z = Lerp(DorsalFrontZ, DorsalBackZ, t); return new(0f, TopY(z) - 0.012f, z); }

    public static Vector3 DorsalDirection(float t) => Vector3.Normalize(new Vector3(0f, 1f, -0.30f - 1.25f * t));

    public static float DorsalLength(float t) => 0.07f + 0.36f * MathF.Pow(t, 0.75f) * (1f - 0.25f * MathF.Pow(t, 6f));

    // Anal: the betta's deep, long fin under the belly, trailing back under the tail.
    public const float AnalFrontZ = 0.15f;
    public const float AnalBackZ = -0.40f;
    public const int AnalStations = 5;

    public static Vector3 AnalBase(float t) { float z = Lerp(AnalFrontZ, AnalBackZ, t); return new(0f, BellyY(z) + 0.012f, z); }

    public static Vector3 AnalDirection(float t) => Vector3.Normalize(new Vector3(0f, -1f, -0.45f - 1.0f * t));

    public static float AnalLength(float t) => 0.10f + 0.33f * MathF.Pow(t, 0.8f) * (1f - 0.2f * MathF.Pow(t, 8f));

    /// <summary>Where the caudal ray at angle theta leaves the body: the root starts inside the peduncle.</summary>
    public static Vector3 CaudalBase(float theta) => new(0f, 0.055f * MathF.Sin(theta), TailBaseZ + 0.045f - 0.02f * MathF.Abs(MathF.Sin(theta)));

    /// <summary>Direction of the caudal ray at angle theta (radians, 0 straight back, positive up).</summary>
    public static Vector3 CaudalDirection(float theta) => new(0f, MathF.Sin(theta), -MathF.Cos(theta));

    public static float CaudalRayAngle(int ray) =>
        (CaudalSpreadDegrees * (2f * ray / (CaudalRays - 1) - 1f) * 0.92f) * MathF.PI / 180f;

    // Paired fins: the little fluttering pectorals behind the gills and the long thin ventrals.
    public static Vector3 PectoralBase(int side) => new(side == 0 ? -0.066f : 0.066f, -0.03f, 0.20f);

    public static Vector3 VentralBase(int side) => new(side == 0 ? -0.024f : 0.024f, BellyY(0.16f) + 0.01f, 0.16f);

    public static Vector3 EyeCentre(int side) => new(side == 0 ? -0.058f : 0.058f, 0.038f, 0.385f);

    public const float EyeRadius = 0.03f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Sample(float u, Func<(float U, float H, float W, float C), float> pick)
    {
        u = Math.Clamp(u, 0f, 1f);
        int i = 1;
        while (i < Profile.Length - 1 && Profile[i].U < u) i++;
        // Catmull-Rom through the neighbouring samples keeps the outline smooth.
        var p1 = Profile[i - 1];
        var p2 = Profile[i];
        var p0 = i >= 2 ? Profile[i - 2] : p1;
        var p3 = i + 1 < Profile.Length ? Profile[i + 1] : p2;
        float t = (u - p1.U) / (p2.U - p1.U);
        float a = pick(p0), b = pick(p1), c = pick(p2), d = pick(p3);
        float t2 = t * t, t3 = t2 * t;
        float v = 0.5f * (2f * b + (-a + c) * t + (2f * a - 5f * b + 4f * c - d) * t2 + (-a + 3f * b - 3f * c + d) * t3);
        return MathF.Max(0f, v);
    }
}
