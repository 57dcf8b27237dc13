using System.Globalization;
using System.Text;
using System.Text.Json;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>
/// The preference file: one JSON object, human-readable and hand-editable:
/// <code>
/// {
///   "format": "bettascape-preferences",
///   "version": 1,
///   "int": { "Fps_key": 30 },
///   "float": { "Scale_key": 0.5 },
///   "string": { "ThemeList_key": "1,2,3" },
///   "bool": { "Gyro_key": true }
/// }
/// </code>
/// Floats that JSON cannot write ("NaN", "Infinity", "-Infinity") are kept as those texts. A
/// byte-order mark is skipped, comments and trailing commas are allowed, and bytes that are not
/// UTF-8 are read as U+FFFD in the value they sit in.
/// </summary>
internal static class PreferenceFileFormat
{
    public const string FormatName = "bettascape-preferences";
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    public static byte[] Write(PreferenceSnapshot s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            foreach (var type in Sections)
            {
                w.WriteStartObject(SectionName(type));
                foreach (var (key, v) in s.Values.Where(kv => kv.Key.Type == type).OrderBy(kv => kv.Key.Name, StringComparer.Ordinal))
                {
                    switch (type)
                    {
                        case PreferenceType.Int: w.WriteNumber(key.Name, v.Int); break;
                        case PreferenceType.Float when float.IsFinite(v.Float): w.WriteNumber(key.Name, v.Float); break;
                        case PreferenceType.Float: w.WriteString(key.Name, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                        case PreferenceType.String when v.Text is null: w.WriteNull(key.Name); break;
                        case PreferenceType.String: w.WriteString(key.Name, v.Text); break;
                        default: w.WriteBoolean(key.Name, v.Bool); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // The sections in the order the file lists them.
    private static readonly PreferenceType[] Sections = [PreferenceType.Int, PreferenceType.Float, PreferenceType.String, PreferenceType.Bool];

    internal static bool IsSectionName(string name) => name is "int" or "float" or "string" or "bool";

    internal static string SectionName(PreferenceType type) => type switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        PreferenceType.String => "string",
        _ => "bool",
    };

    /// <summary>A preference file holds a few dozen values; anything far larger is not one of ours.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Parses a whole file; throws <see cref="InvalidDataException"/> saying what is wrong, also for a single bad value.</summary>
    public static PreferenceSnapshot Read(ReadOnlySpan<byte> bytes)
    {
        var snapshot = Read(bytes, out var refused);
        if (refused.Count > 0) throw new InvalidDataException(refused[0]);
        return snapshot;
    }

    /// <summary>
    /// Parses a file, keeping every value that can be read: a value of the wrong type (a hand edit)
    /// is left out and described in <paramref name="refused"/>. A file that is not ours as a whole
    /// (not JSON, not our format or version, too large) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static PreferenceSnapshot Read(ReadOnlySpan<byte> bytes, out IReadOnlyList<string> refused) => Read(bytes, out refused, out _);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, out IReadOnlyList{string})"/>, with what was read all the same but should be said: a key written twice, bytes that are not UTF-8.</summary>
    public static PreferenceSnapshot Read(ReadOnlySpan<byte> bytes, out IReadOnlyList<string> refused, out IReadOnlyList<string> notes)
    {
        if (bytes.Length > MaxBytes)
            throw new InvalidDataException($"it is larger than {MaxBytes} bytes, far more than a preference file holds");
        var body = bytes[ByteOrderMarkLength(bytes)..];
        WithInvalidBytesMarked(body, out var invalid);
        // Each invalid sequence becomes U+FFFD, as a text editor shows it.
        byte[] text = invalid.Count == 0 ? body.ToArray() : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"it is not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            var said = new List<string>();
            var top = Last(root, said, null);
            if (!top.TryGetValue("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new InvalidDataException($"it has no \"format\": \"{FormatName}\" entry, so it is not a preference file of ours");
            if (!top.TryGetValue("version", out var version) || !version.TryGetInt32(out var v) || v != Version)
                throw new InvalidDataException($"its \"version\" is not {Version}");
            var values = new Dictionary<PreferenceKey, PreferenceValue>();
            var problems = new List<string>();
            foreach (var type in Sections)
            {
                string name = SectionName(type);
                foreach (var p in Section(top, name, problems, said))
                {
                    if (TryReadValue(type, p, out var value)) values[new(p.Name, type)] = value;
                    else problems.Add(Wrong(name, p));
                }
            }
            if (invalid.Count > 0) said.AddRange(InvalidBytes(bytes.ToArray(), bytes.Length - body.Length, invalid));
            refused = problems;
            notes = said;
            return new PreferenceSnapshot(values);
        }
    }

    /// <summary>Whether the bytes are the start of a JSON document cut short, as a file half written by an editor saving in place is.</summary>
    internal static bool IsCutShort(ReadOnlySpan<byte> bytes)
    {
        var marked = WithInvalidBytesMarked(bytes[ByteOrderMarkLength(bytes)..], out _);
        var r = new Utf8JsonReader(marked, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }));
        try
        {
            bool any = false;
            while (r.Read()) any = true;
            return !any || r.CurrentDepth > 0 || r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray or JsonTokenType.PropertyName;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The length of a UTF-8 byte-order mark at the start, or 0.</summary>
    internal static int ByteOrderMarkLength(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;

    /// <summary>A copy with every byte that is not part of a UTF-8 character replaced by '?', so positions stay those of the file; their offsets in <paramref name="invalid"/>.</summary>
    internal static byte[] WithInvalidBytesMarked(ReadOnlySpan<byte> bytes, out List<int> invalid)
    {
        var copy = bytes.ToArray();
        invalid = new List<int>();
        for (int i = 0; i < copy.Length;)
        {
            if (copy[i] < 0x80)
            {
                i++;
                continue;
            }
            var status = System.Text.Rune.DecodeFromUtf8(copy.AsSpan(i), out _, out int used);
            if (status != System.Buffers.OperationStatus.Done)
            {
                for (int k = 0; k < Math.Max(1, used); k++)
                {
                    invalid.Add(i + k);
                    copy[i + k] = (byte)'?';
                }
            }
            i += Math.Max(1, used);
        }
        return copy;
    }

    // One line per value (or other place) that held bytes that are not UTF-8.
    private static IEnumerable<string> InvalidBytes(byte[] file, int offset, List<int> invalid)
    {
        var text = PreferenceText.Scan(file);
        var places = new List<string>();
        foreach (int at in invalid)
        {
            var where = text?.ValueAt(offset + at);
            string place = where is { } w ? $"the {w.Section} value of \"{w.Key}\"" : $"the text at byte {offset + at}";
            if (!places.Contains(place)) places.Add(place);
        }
        return places.Select(p => $"{p} holds bytes that are not UTF-8; they were read as U+FFFD (\uFFFD)");
    }

    // The root's entries by name, the last of each as JSON reads them; a name written twice is said once.
    private static Dictionary<string, JsonElement> Last(JsonElement obj, List<string> said, string? section)
    {
        var seen = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            seen[p.Name] = p.Value;
            counts[p.Name] = counts.GetValueOrDefault(p.Name) + 1;
        }
        foreach (var (name, n) in counts.Where(c => c.Value > 1))
            said.Add(section is null
                ? $"the \"{name}\" entry is written {n} times; only the last one is read"
                : $"\"{name}\" is written {n} times in the \"{section}\" section; only the last one is read");
        return seen;
    }

    private static bool TryReadValue(PreferenceType type, JsonProperty p, out PreferenceValue value)
    {
        value = default;
        switch (type)
        {
            case PreferenceType.Int when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                value = PreferenceValue.FromInt(i);
                return true;
            case PreferenceType.Float when TryReadFloat(p, out var f):
                value = PreferenceValue.FromFloat(f);
                return true;
            case PreferenceType.String when p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                value = PreferenceValue.FromString(p.Value.GetString());
                return true;
            case PreferenceType.Bool when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = PreferenceValue.FromBool(p.Value.GetBoolean());
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadFloat(JsonProperty p, out float value)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out value) && float.IsFinite(value)) return true;
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            switch (p.Value.GetString())
            {
                case "NaN": value = float.NaN; return true;
                case "Infinity": value = float.PositiveInfinity; return true;
                case "-Infinity": value = float.NegativeInfinity; return true;
            }
        }
        value = 0f;
        return false;
    }

    private static IEnumerable<JsonProperty> Section(Dictionary<string, JsonElement> root, string name, List<string> problems, List<string> said)
    {
        if (!root.TryGetValue(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"its \"{name}\" entry is {Shorten(section.GetRawText())}, which is not an object of values");
            return [];
        }
        Last(section, said, name);
        return section.EnumerateObject().ToArray();
    }

    private static string Wrong(string kind, JsonProperty p) =>
        $"the {kind} value of \"{p.Name}\" is {Shorten(p.Value.GetRawText())}, which is not a {kind}";

    // A refused value is quoted in the warning; a huge one is cut so the log stays readable.
    private static string Shorten(string raw) => raw.Length <= 80 ? raw : raw[..80] + "...";

}
