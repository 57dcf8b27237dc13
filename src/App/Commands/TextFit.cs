namespace Bettascape.App.Commands;

/// <summary>Tables and suggestions for the terminal: lines that fit its width, a short list of near keys.</summary>
public static class TextFit
{
    public const int Columns = 80;
    private const string Ellipsis = "…";

    /// <summary>
    /// A group title line ("Fish:") or an indented row "KEY  VALUE  (NOTE)" per entry, every
    /// line at most <paramref name="columns"/> wide: long values and notes are cut with "…".
    /// </summary>
    public static IEnumerable<string> Table(IReadOnlyList<(string? Group, string Key, string Value, string Note)> rows, int columns = Columns)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var entries = rows.Where(r => r.Group is null).ToList();
        int keyWidth = entries.Count == 0 ? 0 : Math.Min(entries.Max(r => r.Key.Length), columns / 2);
        // Values and notes share what the keys leave; the notes, being longer, are cut last.
        int noteWidth = entries.Count == 0 ? 0 : entries.Max(r => r.Note.Length) + 4;
        int valueRoom = Math.Max(12, columns - 2 - keyWidth - 2 - noteWidth);
        int valueWidth = entries.Count == 0 ? 0 : Math.Min(entries.Max(r => r.Value.Length), valueRoom);
        foreach (var (group, key, value, note) in rows)
        {
            if (group is not null)
            {
                yield return Cut(group + ":", columns);
                continue;
            }
            var start = $"  {Cut(key, keyWidth).PadRight(keyWidth)}  {Cut(value, valueWidth).PadRight(valueWidth)}";
            int noteRoom = columns - start.Length - 4;
            yield return note.Length == 0 || noteRoom < 4 ? start.TrimEnd() : $"{start}  ({Cut(note, noteRoom)})";
        }
    }

    /// <summary>The text, or its start and "…" when it is longer than <paramref name="width"/>.</summary>
    public static string Cut(string text, int width)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= width) return text;
        if (width <= 0) return "";
        int keep = width - Ellipsis.Length;
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..Math.Max(0, keep)] + Ellipsis;
    }

    /// <summary>
    /// At most <paramref name="max"/> of <paramref name="keys"/> closest to what was typed (by
    /// edit distance, ignoring case and the "_key" ending), and only ones near enough to be meant.
    /// </summary>
    public static IReadOnlyList<string> Closest(string typed, IEnumerable<string> keys, int max = 3)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var t = Stem(typed ?? "");
        if (t.Length == 0) return [];
        return keys
            .Select(k => (Key: k, Stem: Stem(k)))
            .Select(k => (k.Key, Distance: k.Stem.Contains(t, StringComparison.Ordinal) ? 0 : Distance(t, k.Stem), k.Stem))
            .Where(k => k.Distance <= Math.Max(2, t.Length / 3))
            .OrderBy(k => k.Distance).ThenBy(k => Math.Abs(k.Stem.Length - t.Length)).ThenBy(k => k.Key, StringComparer.Ordinal)
            .Take(max)
            .Select(k => k.Key)
            .ToList();
    }

    private static string Stem(string key)
    {
        var s = key.ToLowerInvariant();
        return s.EndsWith("_key", StringComparison.Ordinal) ? s[..^4] : s;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
