using System.Globalization;
using System.Text.Json;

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
/// Floats that JSON cannot write ("NaN", "Infinity", "-Infinity") are kept as those texts.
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
            w.WriteStartObject("int");
            foreach (var (k, v) in Sorted(s.Ints)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in Sorted(s.Floats))
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var (k, v) in Sorted(s.Strings))
            {
                if (v is null) w.WriteNull(k);
                else w.WriteString(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("bool");
            foreach (var (k, v) in Sorted(s.Bools)) w.WriteBoolean(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a whole file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static PreferenceSnapshot Read(ReadOnlySpan<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"it is not valid JSON ({ex.Message})", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new InvalidDataException($"it has no \"format\": \"{FormatName}\" entry, so it is not a preference file of ours");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != Version)
                throw new InvalidDataException($"its \"version\" is not {Version}");
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            var strings = new Dictionary<string, string?>(StringComparer.Ordinal);
            var bools = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var p in Section(root, "int"))
                ints[p.Name] = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) ? i : throw Wrong("int", p);
            foreach (var p in Section(root, "float")) floats[p.Name] = ReadFloat(p);
            foreach (var p in Section(root, "string"))
            {
                strings[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Wrong("string", p),
                };
            }
            foreach (var p in Section(root, "bool"))
            {
                bools[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Wrong("bool", p),
                };
            }
            return new PreferenceSnapshot(ints, floats, strings, bools);
        }
    }

    private static float ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            switch (p.Value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Wrong("float", p);
    }

    private static IEnumerable<JsonProperty> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"its \"{name}\" entry is not an object");
        return section.EnumerateObject().ToArray();
    }

    private static InvalidDataException Wrong(string kind, JsonProperty p) =>
        new($"the {kind} value of \"{p.Name}\" is {p.Value.GetRawText()}, which is not a {kind}");

    private static IEnumerable<KeyValuePair<string, T>> Sorted<T>(IReadOnlyDictionary<string, T> d) =>
        d.OrderBy(kv => kv.Key, StringComparer.Ordinal);
}
