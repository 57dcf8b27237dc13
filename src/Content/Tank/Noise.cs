/*
 * Hashes the eight corners of a unit cell to repeatable values in 0..1 and blends them by
 * position; Fractal sums finer, weaker layers of that.
 */
using System.Numerics;

namespace Bettascape.Content.Tank;

/// <summary>Smooth value noise in three dimensions, repeatable from a seed.</summary>
public static class Noise
{
    public static float Value(Vector3 p, int seed = 0)
    {
        // Floor, unlike a cast, rounds down below zero: -0.3 lies in cell -1 at fraction 0.7.
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        // This easing is flat at both ends, so cells join without creases.
        var u = f * f * (new Vector3(3f) - 2f * f);
        int x = (int)i.X, y = (int)i.Y, z = (int)i.Z;
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float c000 = Hash(x, y, z, seed), c100 = Hash(x + 1, y, z, seed);
        float c010 = Hash(x, y + 1, z, seed), c110 = Hash(x + 1, y + 1, z, seed);
        float c001 = Hash(x, y, z + 1, seed), c101 = Hash(x + 1, y, z + 1, seed);
        float c011 = Hash(x, y + 1, z + 1, seed), c111 = Hash(x + 1, y + 1, z + 1, seed);
        return Lerp(
            Lerp(Lerp(c000, c100, u.X), Lerp(c010, c110, u.X), u.Y),
            Lerp(Lerp(c001, c101, u.X), Lerp(c011, c111, u.X), u.Y),
            u.Z);
    }

    /// <summary>Several octaves of <see cref="Value"/>, roughly in -1..1.</summary>
    public static float Fractal(Vector3 p, int octaves, int seed = 0)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave has its own seed, and 0..1 is stretched to -1..1.
            sum += amp * (Value(p, seed + o * 31) * 2f - 1f);
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        // Needs at least one octave, as zero would give 0 / 0.
        return sum / norm;
    }

    private static float Hash(int x, int y, int z, int seed)
    {
        // Relies on integer overflow wrapping round.
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
