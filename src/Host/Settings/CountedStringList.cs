/*
 * Decodes in two passes over one cursor: first the lengths, each ended by a colon, then the texts
 * cut by those lengths, so an element may itself contain ':'. Null gives an empty list.
 */
using System.Globalization;

namespace Bettascape.Host.Settings;

/// <summary>Reads the counted string list ("2:2:1:abc" is "ab", "c"; a text without ':' is one element).</summary>
public static class CountedStringList
{
    public static IReadOnlyList<string> Decode(string? data)
    {
        if (data is null) return [];
        int colon = data.IndexOf(':');
        if (colon < 0) return [data];
        int count = ParseNumber(data, 0, colon, "count");
        var lengths = new int[count];
        int p = colon + 1;
        for (int i = 0; i < count; i++)
        {
            int next = data.IndexOf(':', p);
            if (next < 0) throw new FormatException($"'{data}' announces {count} elements but has fewer lengths.");
            lengths[i] = ParseNumber(data, p, next, "length");
            p = next + 1;
        }
        var result = new string[count];
        // For "2:2:1:abc" p is 6 here, so "ab" is cut at 6 and "c" at 8.
        for (int i = 0; i < count; i++)
        {
            // Subtracting cannot overflow, as p plus a huge length could.
            if (lengths[i] > data.Length - p) throw new FormatException($"'{data}': element {i} runs past the end.");
            result[i] = data.Substring(p, lengths[i]);
            p += lengths[i];
        }
        return result;
    }

    private static int ParseNumber(string data, int start, int end, string what)
    {
        var span = data.AsSpan(start, end - start);
        // NumberStyles.None refuses signs and spaces, so n is never negative; a number too big for
        // int fails too.
        if (span.Length == 0 || !int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"'{data}': the {what} '{span}' is not a decimal number.");
        return n;
    }
}
