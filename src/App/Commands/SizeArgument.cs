/*
 * Checks the --size text in two stages, form then range, and hands back either the size or an
 * error sentence for the user.
 */
using System.Globalization;

namespace Bettascape.App.Commands;

/// <summary>Parses a window size written as WIDTHxHEIGHT ("1280x720").</summary>
public static class SizeArgument
{
    public const int MaxSide = 16384;

    public static bool TryParse(string? text, out (int Width, int Height) size, out string error)
    {
        size = default;
        error = "";
        var parts = (text ?? "").Trim().Split('x', 'X');
        // Digits only: a sign, inner spaces ("1280 x 720") or a number too big for int fails here.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            error = $"'{text}' is not a size; write it as WIDTHxHEIGHT, for example 1280x720.";
            return false;
        }
        // Zero parses as digits, so "0x720" is refused here.
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
        {
            error = $"Size {w}x{h} is out of range; each side must be 1 to {MaxSide} pixels.";
            return false;
        }
        size = (w, h);
        return true;
    }
}
