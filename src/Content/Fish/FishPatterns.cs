using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Fish;

/// <summary>
/// Skin patterns for the morphs that are named for one, drawn over the body's texture
/// coordinates (across: once around the body from the right flank over the back; down: snout to
/// tail). The texture multiplies the fish colour, so a custom colour still shows through every
/// pattern. Texel (0, 0) is the head's colour: the eyes read it.
/// </summary>
public static class FishPatterns
{
    public const int Size = 256;

    /// <summary>Where the eyes sample their pattern: the middle of texel (0, 0).</summary>
    public static readonly Vector2 EyeUv = new(0.5f / Size, 0.5f / Size);

    private static readonly Lazy<TextureData> KoiTexture = new(() => Make("koi", Koi));
    private static readonly Lazy<TextureData> DragonTexture = new(() => Make("dragon scale", Dragon));
    private static readonly Lazy<TextureData> GalaxyTexture = new(() => Make("galaxy", Galaxy));

    private static readonly Lazy<TextureData> DragonFinTexture = new(() => Make("dragon scale fins", static (_, y) =>
        Vector3.Lerp(new Vector3(0.62f, 0.09f, 0.07f), new Vector3(0.8f, 0.2f, 0.14f), y)));

    /// <summary>
    /// What the fins wear with the body's pattern <paramref name="body"/>: koi patches and galaxy
    /// spots run on into the fins; a dragon's plates stay on the body, its fins keep the red.
    /// </summary>
    public static TextureData? FinsFor(TextureData? body)
    {
        if (body is null) return null;
        if (ReferenceEquals(body, DragonTexture.Value)) return DragonFinTexture.Value;
        return body;
    }

    /// <summary>The pattern texture for <paramref name="pattern"/>, made once and shared; none for a plain fish.</summary>
    public static TextureData? For(FishPattern pattern) => pattern switch
    {
        FishPattern.Koi => KoiTexture.Value,
        FishPattern.DragonScale => DragonTexture.Value,
        FishPattern.Galaxy => GalaxyTexture.Value,
        _ => null,
    };

    // Noise that wraps around the body: sampled on a cylinder.
    private static float Around(float x, float y, float scale, int seed, int octaves = 3)
    {
        float a = x * MathF.Tau;
        return Noise.Fractal(new Vector3(MathF.Cos(a) * scale * 0.16f, MathF.Sin(a) * scale * 0.16f, y * scale), octaves, seed);
    }

    private static readonly Vector3 KoiWhite = Vector3.One, KoiRed = new(1f, 0.34f, 0.1f), KoiBlack = new(0.08f, 0.07f, 0.07f);
    private static readonly Vector3 DragonRed = new(0.62f, 0.09f, 0.07f), DragonPlate = new(1f, 0.97f, 0.93f);
    private static readonly Vector3 GalaxyNight = new(0.1f, 0.17f, 0.42f);

    /// <summary>The colours a pattern paints, ground first, as multipliers of the fish colour (plain skin: white).</summary>
    public static IReadOnlyList<Vector3> Palette(FishPattern pattern) => pattern switch
    {
        FishPattern.Koi => [KoiWhite, KoiRed, KoiBlack],
        FishPattern.DragonScale => [DragonRed, DragonPlate],
        FishPattern.Galaxy => [GalaxyNight, GalaxyViolet, GalaxyRose, GalaxyTeal, Vector3.One],
        _ => [Vector3.One],
    };

    /// <summary>White with large orange-red patches and a few black ones, as a koi betta wears them.</summary>
    private static Vector3 Koi(float x, float y)
    {
        var white = KoiWhite;
        float red = Around(x, y, 5.5f, 41);
        float black = Around(x, y, 7f, 97);
        var c = white;
        c = Vector3.Lerp(c, KoiRed, Edge(red, 0.05f, 0.03f));
        c = Vector3.Lerp(c, KoiBlack, Edge(black, 0.28f, 0.03f));
        return c;
    }

    /// <summary>
    /// Deep red skin armoured with thick pale scales: each overlaps the one behind it, as a
    /// fish's scales do, so only its rounded free edge shows, rimmed with the red beneath; they
    /// differ a little in shade and thin out towards the belly, patchily.
    /// </summary>
    private static Vector3 Dragon(float x, float y)
    {
        var red = DragonRed;
        var plate = DragonPlate;
        const float rows = 27f, columns = 26f, radius = 1.02f;
        float row = y * rows;
        int r = (int)MathF.Floor(row);
        float fu = row - r;
        // The scale nearer the head lies on top: the first row, head first, whose scale holds the point.
        float q = 1f, shade = 1f;
        for (int dr = -1; dr <= 1; dr++)
        {
            int rr = r + dr;
            float col = x * columns + ((rr & 1) == 0 ? 0f : 0.5f);
            float c = MathF.Round(col);
            float dx = (col - c) * 1.15f, du = fu - dr;
            float d = MathF.Sqrt(dx * dx + du * du) / radius;
            if (d >= 1f) continue;
            q = d;
            int ci = (((int)c % (int)columns) + (int)columns) % (int)columns;
            shade = 0.82f + 0.18f * Hash(ci, rr, 5);
            break;
        }
        // Pale where it lies over the scale behind, a thin red rim at its free edge.
        float rim = Smooth(0.8f, 0.97f, q);
        var scale = Vector3.Lerp(plate * shade, red * 1.2f, rim * 0.85f);
        float onBody = Smooth(0.2f, 0.27f, y) * (1f - Smooth(0.95f, 1f, y));
        float up = MathF.Sin(x * MathF.Tau);
        float cover = Smooth(-0.75f, -0.2f, up + 0.35f * Around(x, y, 9f, 13));
        return Vector3.Lerp(red, scale, onBody * cover);
    }

    private static readonly Vector3 GalaxyViolet = new(0.42f, 0.2f, 0.78f), GalaxyRose = new(0.85f, 0.3f, 0.62f), GalaxyTeal = new(0.15f, 0.62f, 0.75f);

    /// <summary>
    /// A night-blue skin with clouds of violet, rose and teal drifting over it, as the nebulae of
    /// a galaxy koi do, spangled with pale stars of many sizes.
    /// </summary>
    private static Vector3 Galaxy(float x, float y)
    {
        var c = GalaxyNight;
        float cloud = Around(x, y, 3.5f, 71);
        float rose = Around(x, y, 5f, 23);
        float teal = Around(x, y, 4.2f, 59);
        c = Vector3.Lerp(c, GalaxyViolet, 0.85f * Smooth(-0.05f, 0.25f, cloud));
        c = Vector3.Lerp(c, GalaxyRose, 0.7f * Smooth(0.12f, 0.35f, rose));
        c = Vector3.Lerp(c, GalaxyTeal, 0.6f * Smooth(0.15f, 0.4f, teal));
        // Jittered stars on a grid: one per cell, sized at random, some missing.
        const float cells = 26f;
        float gx = x * cells, gy = y * cells * 1.6f;
        float best = 0f;
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                int cx = (int)MathF.Floor(gx) + ox, cy = (int)MathF.Floor(gy) + oy;
                int wx = ((cx % 26) + 26) % 26;
                float h1 = Hash(wx, cy, 1), h2 = Hash(wx, cy, 2), h3 = Hash(wx, cy, 3);
                if (h3 < 0.35f) continue;
                float px = cx + 0.15f + 0.7f * h1, py = cy + 0.15f + 0.7f * h2;
                float dx = gx - px, dy = (gy - py) / 1.6f;
                float size = 0.07f + 0.13f * h3 * h3;
                best = MathF.Max(best, 1f - Smooth(size * 0.5f, size, MathF.Sqrt(dx * dx + dy * dy)));
            }
        return Vector3.Lerp(c, Vector3.One, best * Smooth(0.04f, 0.1f, y));
    }

    private static TextureData Make(string name, Func<float, float, Vector3> paint)
    {
        var rgba = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
        {
            float y = (j + 0.5f) / Size;
            for (int i = 0; i < Size; i++)
            {
                float x = (i + 0.5f) / Size;
                // The head row is the pattern's ground colour, which is what the eyes take.
                var c = paint(x, j == 0 ? 0f : y);
                int o = (j * Size + i) * 4;
                rgba[o] = ToByte(c.X);
                rgba[o + 1] = ToByte(c.Y);
                rgba[o + 2] = ToByte(c.Z);
                rgba[o + 3] = 255;
            }
        }
        return new TextureData("fish pattern " + name, Size, Size, rgba);
    }

    private static float Edge(float v, float threshold, float soft) => Smooth(threshold - soft, threshold + soft, v);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
