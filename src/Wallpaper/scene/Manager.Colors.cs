using System.Globalization;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    /// <summary>Eight upper-case hexadecimal digits, alpha first (AARRGGBB).</summary>
    public static string ToHexString(ByteColor c) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", c.A, c.R, c.G, c.B);

    public static string ToHexString(Color color) => ToHexString(ByteColor.FromColor(color));

    /// <summary>The colour as a signed 0xAARRGGBB integer.</summary>
    public static int ColorToInt(Color c) =>
        int.Parse(ToHexString(c), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    /// <summary>An opaque colour from the bytes 0xRRGGBB; the top byte is ignored.</summary>
    public static ByteColor ToColor(int hexVal) => new((byte)(hexVal >> 16), (byte)(hexVal >> 8), (byte)hexVal, 255);

    /// <summary>A colour from 0xAABBGGRR (red in the low byte).</summary>
    public static ByteColor UIntToColor(uint color) =>
        new((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));

    public static float ToFloat(uint l) => l / 65535f;

    /// <summary>A hexadecimal text (white space around it allowed, no sign or prefix) as a signed 32-bit integer.</summary>
    public static int HexToInt(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        return int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }
}
