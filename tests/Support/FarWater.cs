namespace Bettascape.Tests.Support;

/// <summary>
/// Where the aquarium shows the stored background colour: as its far water, in the band across
/// the frame where the sand has faded wholly into the haze and the water starts above it. The
/// water lightens from there towards the surface, so the frame's corners show a lighter water;
/// the band's height in the frame follows the framing, so it is looked for down columns spread
/// over the width (some may be behind the fish, a plant or a window).
/// </summary>
public static class FarWater
{
    /// <summary>Pixels in a row down a column that must all be the colour: more than a fleck or an edge gives.</summary>
    public const int Run = 4;

    /// <summary>How many columns, evenly spread, are looked down.</summary>
    public const int Columns = 8;

    /// <summary>The x of each column looked down, for a frame <paramref name="width"/> wide.</summary>
    public static IEnumerable<int> ColumnsFor(int width)
    {
        for (int i = 0; i < Columns; i++) yield return Math.Clamp(width * (2 * i + 1) / (2 * Columns), 0, width - 1);
    }

    /// <summary>
    /// Whether a frame shows <paramref name="rgb"/> (0xRRGGBB) as its far water: <see cref="Run"/>
    /// pixels in a row of it, each channel within <paramref name="tolerance"/>, down one of the columns.
    /// </summary>
    public static bool Shows(Func<int, int, int> rgbAt, int width, int height, int rgb, int tolerance = 3)
    {
        foreach (int x in ColumnsFor(width))
        {
            int run = 0;
            for (int y = 0; y < height; y++)
            {
                run = Near(rgbAt(x, y), rgb, tolerance) ? run + 1 : 0;
                if (run >= Run) return true;
            }
        }
        return false;
    }

    /// <summary>What a frame shows down its middle column, for a failure message: the distinct colours top to bottom.</summary>
    public static string Describe(Func<int, int, int> rgbAt, int width, int height)
    {
        var seen = new List<string>();
        int x = width / 2;
        for (int y = 0; y < height; y += Math.Max(1, height / 24))
        {
            var c = $"{rgbAt(x, y) & 0xFFFFFF:X6}";
            if (seen.Count == 0 || seen[^1] != c) seen.Add(c);
        }
        return "down the middle: " + string.Join(' ', seen);
    }

    /// <summary>Whether two 0xRRGGBB colours are within <paramref name="tolerance"/> in each channel; a negative one (unread) never is.</summary>
    public static bool Near(int a, int b, int tolerance = 3)
    {
        if (a < 0 || b < 0) return false;
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs(((a >> shift) & 0xFF) - ((b >> shift) & 0xFF)) > tolerance) return false;
        return true;
    }
}
