using System.Globalization;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    #pragma warning disable IDE1006 // names the design gives
    /// <summary>A packed 0xAARRGGBB integer as a colour, each byte divided by 255.</summary>
    public static Color argbToColor(int argb) => new(
    #pragma warning restore IDE1006
        ((argb >> 16) & 0xFF) / 255f,
        ((argb >> 8) & 0xFF) / 255f,
        (argb & 0xFF) / 255f,
        ((argb >> 24) & 0xFF) / 255f);

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>
    /// The list as one counted text: "n:len1:len2:...:" then the elements joined; one element
    /// passes unchanged, a null element is written "null". Not re-entrant (one shared builder).
    /// </summary>
    public static string? encode(string?[]? array)
    #pragma warning restore IDE1006
    {
        if (array == null) return null;
        if (array.Length == 1) return array[0];
        builder.Clear();
        builder.Append(array.Length.ToString(CultureInfo.InvariantCulture)).Append(':');
        foreach (var e in array) builder.Append((e ?? "null").Length.ToString(CultureInfo.InvariantCulture)).Append(':');
        foreach (var e in array) builder.Append(e ?? "null");
        return builder.ToString();
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Reads a counted text back into its list; a text without ':' is a list of itself.</summary>
    public static string[]? decode(string? data)
    #pragma warning restore IDE1006
    {
        if (data == null) return null;
        int colon = data.IndexOf(':');
        if (colon < 0) return [data];
        int count = parseInt(data[..colon]);
        int p = colon + 1;
        // Each element needs its own ':' in the header, so a count beyond the text is malformed;
        // checking first also keeps a forged count from allocating without bound.
        if (count < 0 || count > data.Length - p)
            throw new ArgumentOutOfRangeException(nameof(data), $"Counted list announces {count} elements, which the text cannot hold.");
        var lengths = new int[count];
        for (int i = 0; i < count; i++)
        {
            int next = data.IndexOf(':', p);
            if (next < 0)
                throw new ArgumentOutOfRangeException(nameof(data), $"Counted list announces {count} elements but has only {i} lengths.");
            lengths[i] = parseInt(data[p..next]);
            p = next + 1;
        }
        var list = new string[count];
        for (int i = 0; i < count; i++)
        {
            if (lengths[i] < 0 || lengths[i] > data.Length - p)
                throw new ArgumentOutOfRangeException(nameof(data), $"Element {i} of the counted list has length {lengths[i]}, which runs past the end of the text.");
            list[i] = data.Substring(p, lengths[i]);
            p += lengths[i];
        }
        return list;
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>A decimal integer ("0" without parsing); optional sign and surrounding white space.</summary>
    private static int parseInt(string data)
    #pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data == "0") return 0;
        return int.Parse(data, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>A decimal number in the invariant culture ("0" without parsing): '.' is the point, ',' groups thousands.</summary>
    private static float parseFloat(string data)
    #pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data == "0") return 0f;
        return float.Parse(data, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    }
}
