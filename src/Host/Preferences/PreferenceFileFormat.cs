using System.Globalization;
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

    private static string SectionName(PreferenceType type) => type switch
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
            var values = new Dictionary<PreferenceKey, PreferenceValue>();
            var problems = new List<string>();
            foreach (var type in Sections)
            {
                string name = SectionName(type);
                foreach (var p in Section(root, name, problems))
                {
                    if (TryReadValue(type, p, out var value)) values[new(p.Name, type)] = value;
                    else problems.Add(Wrong(name, p));
                }
            }
            refused = problems;
            return new PreferenceSnapshot(values);
        }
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

}
