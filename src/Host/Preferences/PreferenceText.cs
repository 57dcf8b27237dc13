using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>
/// The settings file as text: where each section and value lies, so that a write changes only
/// the values it writes and keeps the rest (comments, order, layout) as the user left it. Made
/// from the file's bytes with a byte-order mark skipped and each invalid UTF-8 byte counted as
/// one character, so every position is a position in the file itself.
/// </summary>
internal sealed class PreferenceText
{
    private readonly byte[] _bytes;
    private readonly List<RootEntry> _root;
    private readonly int _rootOpen;

    private PreferenceText(byte[] bytes, List<RootEntry> root, int rootOpen)
    {
        _bytes = bytes;
        _root = root;
        _rootOpen = rootOpen;
    }

    private sealed record Entry(string Name, int NameStart, int ValueStart, int ValueEnd);

    private sealed record RootEntry(string Name, int NameStart, int ValueEnd, Section? Section);

    private sealed record Section(int Open, int Close, List<Entry> Entries);

    /// <summary>The file's layout, or null when it is not one JSON object that can be read as ours.</summary>
    public static PreferenceText? Scan(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int start = PreferenceFileFormat.ByteOrderMarkLength(bytes);
        var positions = PreferenceFileFormat.WithInvalidBytesMarked(bytes.AsSpan(start), out _);
        try
        {
            var r = new Utf8JsonReader(positions, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            int rootOpen = start + (int)r.TokenStartIndex;
            var root = new List<RootEntry>();
            while (NextMember(ref r, start, out string name, out int nameStart))
            {
                Section? section = null;
                if (r.TokenType == JsonTokenType.StartObject)
                {
                    int open = start + (int)r.TokenStartIndex;
                    var entries = new List<Entry>();
                    while (NextMember(ref r, start, out string key, out int keyStart))
                    {
                        int valueStart = start + (int)r.TokenStartIndex;
                        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
                        entries.Add(new Entry(key, keyStart, valueStart, start + (int)r.BytesConsumed));
                    }
                    section = new Section(open, start + (int)r.TokenStartIndex, entries);
                }
                else if (r.TokenType is JsonTokenType.StartArray)
                {
                    r.Skip();
                }
                root.Add(new RootEntry(name, nameStart, start + (int)r.BytesConsumed, section));
            }
            if (r.TokenType != JsonTokenType.EndObject) return null;
            return new PreferenceText(bytes, root, rootOpen);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Steps past the next member's name onto its value; false at the end of the object.
    private static bool NextMember(ref Utf8JsonReader r, int start, out string name, out int nameStart)
    {
        name = "";
        nameStart = 0;
        if (!r.Read() || r.TokenType != JsonTokenType.PropertyName) return false;
        name = r.GetString()!;
        nameStart = start + (int)r.TokenStartIndex;
        r.Read();
        return true;
    }

    /// <summary>Each key written more than once in a section, as one line per key.</summary>
    public IReadOnlyList<string> Duplicates()
    {
        var lines = new List<string>();
        foreach (var group in _root.GroupBy(e => e.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
            lines.Add($"the \"{group.Key}\" entry is written {group.Count()} times; only the last one is read");
        foreach (var entry in _root.Where(e => e.Section is not null && PreferenceFileFormat.IsSectionName(e.Name)))
        {
            foreach (var group in entry.Section!.Entries.GroupBy(e => e.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
                lines.Add($"\"{group.Key}\" is written {group.Count()} times in the \"{entry.Name}\" section; only the last one is read");
        }
        return lines;
    }

    /// <summary>The key of the value in whose text the byte at <paramref name="offset"/> lies, with its section; null outside any value.</summary>
    public (string Section, string Key)? ValueAt(int offset)
    {
        foreach (var entry in _root)
        {
            if (entry.Section is null) continue;
            foreach (var e in entry.Section.Entries)
                if (offset >= e.NameStart && offset < e.ValueEnd) return (entry.Name, e.Name);
        }
        return null;
    }

    /// <summary>
    /// The file with these values set (a null value: removed) and every other byte as it was; null
    /// where that cannot be done (a section that is not an object, a removed key written twice).
    /// </summary>
    public byte[]? With(IReadOnlyList<KeyValuePair<PreferenceKey, PreferenceValue?>> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var edits = new List<(int Start, int End, string Text)>();
        var newSections = new List<string>();
        foreach (var byType in changes.GroupBy(c => c.Key.Type))
        {
            string sectionName = PreferenceFileFormat.SectionName(byType.Key);
            var holder = _root.LastOrDefault(e => e.Name == sectionName);
            if (holder is null)
            {
                var added = byType.Where(c => c.Value is not null).Select(c => Property(c.Key.Name, c.Value!.Value)).ToList();
                if (added.Count > 0) newSections.Add($"{Quote(sectionName)}: {{ {string.Join(", ", added)} }}");
                continue;
            }
            if (holder.Section is not { } section) return null;
            var inserts = new List<string>();
            foreach (var (key, value) in byType)
            {
                var at = section.Entries.FindLastIndex(e => e.Name == key.Name);
                if (at < 0)
                {
                    if (value is not null) inserts.Add(Property(key.Name, value.Value));
                    continue;
                }
                var entry = section.Entries[at];
                if (value is not null)
                {
                    edits.Add((entry.ValueStart, entry.ValueEnd, ValueText(value.Value)));
                    continue;
                }
                if (section.Entries.Count(e => e.Name == key.Name) > 1) return null;
                if (at > 0) edits.Add((section.Entries[at - 1].ValueEnd, entry.ValueEnd, ""));
                else if (at + 1 < section.Entries.Count) edits.Add((entry.NameStart, section.Entries[at + 1].NameStart, ""));
                else edits.Add((section.Open + 1, section.Close, ""));
            }
            if (inserts.Count == 0) continue;
            if (section.Entries.Count == 0)
            {
                edits.Add((section.Open + 1, section.Open + 1, " " + string.Join(", ", inserts) + " "));
            }
            else
            {
                var last = section.Entries[^1];
                string separator = Separator(section.Open, last.NameStart);
                edits.Add((last.ValueEnd, last.ValueEnd, string.Concat(inserts.Select(p => separator + p))));
            }
        }
        if (newSections.Count > 0)
        {
            if (_root.Count == 0) return null;
            var last = _root[^1];
            string separator = Separator(_rootOpen, last.NameStart);
            edits.Add((last.ValueEnd, last.ValueEnd, string.Concat(newSections.Select(s => separator + s))));
        }
        var result = new List<byte>(_bytes.Length + 64);
        int copied = 0;
        foreach (var (start, end, text) in edits.OrderBy(e => e.Start).ThenBy(e => e.End))
        {
            if (start < copied) return null;
            result.AddRange(_bytes.AsSpan(copied, start - copied));
            result.AddRange(Encoding.UTF8.GetBytes(text));
            copied = end;
        }
        result.AddRange(_bytes.AsSpan(copied));
        return result.ToArray();
    }

    // A new entry goes on a line of its own, indented as the entry before it, where the entries are one a line.
    private string Separator(int open, int lastNameStart)
    {
        int lineStart = lastNameStart;
        while (lineStart > 0 && _bytes[lineStart - 1] is (byte)' ' or (byte)'\t') lineStart--;
        bool ownLine = lineStart > open && _bytes[lineStart - 1] == (byte)'\n';
        return ownLine ? ",\n" + Encoding.UTF8.GetString(_bytes, lineStart, lastNameStart - lineStart) : ", ";
    }

    private static string Property(string key, PreferenceValue value) => $"{Quote(key)}: {ValueText(value)}";

    private static string Quote(string text)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) w.WriteStringValue(text);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A value as the file writes it.</summary>
    internal static string ValueText(PreferenceValue v)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            switch (v.Type)
            {
                case PreferenceType.Int: w.WriteNumberValue(v.Int); break;
                case PreferenceType.Float when float.IsFinite(v.Float): w.WriteNumberValue(v.Float); break;
                case PreferenceType.Float: w.WriteStringValue(v.Float.ToString(CultureInfo.InvariantCulture)); break;
                case PreferenceType.String when v.Text is null: w.WriteNullValue(); break;
                case PreferenceType.String: w.WriteStringValue(v.Text); break;
                default: w.WriteBooleanValue(v.Bool); break;
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
