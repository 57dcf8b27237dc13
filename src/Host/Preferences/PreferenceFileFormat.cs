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
    public static PreferenceSnapshot Read(ReadOnlySpan<byte> bytes, out IReadOnlyList<string> refused)
    {
        if (bytes.Length > MaxBytes)
            throw new InvalidDataException($"it is larger than {MaxBytes} bytes, far more than a preference file holds");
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
            var problems = new List<string>();
            foreach (var p in Section(root, "int", problems))
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) ints[p.Name] = i;
                else problems.Add(Wrong("int", p));
            }
            foreach (var p in Section(root, "float", problems))
            {
                if (TryReadFloat(p, out var f)) floats[p.Name] = f;
                else problems.Add(Wrong("float", p));
            }
            foreach (var p in Section(root, "string", problems))
            {
                if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString();
                else if (p.Value.ValueKind == JsonValueKind.Null) strings[p.Name] = null;
                else problems.Add(Wrong("string", p));
            }
            foreach (var p in Section(root, "bool", problems))
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) bools[p.Name] = p.Value.GetBoolean();
                else problems.Add(Wrong("bool", p));
            }
            refused = problems;
            return new PreferenceSnapshot(ints, floats, strings, bools);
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

    private static IEnumerable<JsonProperty> Section(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"its \"{name}\" entry is {Shorten(section.GetRawText())}, which is not an object of values");
            return [];
        }
        return section.EnumerateObject().ToArray();
    }

    private static string Wrong(string kind, JsonProperty p) =>
        $"the {kind} value of \"{p.Name}\" is {Shorten(p.Value.GetRawText())}, which is not a {kind}";

    // A refused value is quoted in the warning; a huge one is cut so the log stays readable.
    private static string Shorten(string raw) => raw.Length <= 80 ? raw : raw[..80] + "...";

    private static IEnumerable<KeyValuePair<string, T>> Sorted<T>(IReadOnlyDictionary<string, T> d) =>
        d.OrderBy(kv => kv.Key, StringComparer.Ordinal);
}
