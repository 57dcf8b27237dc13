/*
 * Checks the shape of JSON elements and hands out their contents as strings and arrays, throwing a
 * FormatException that starts with the caller's description of the element. AllowOnly belongs
 * first on an element, because the other readers use TryGetProperty, which throws
 * InvalidOperationException on anything but an object. RequiredString is OptionalString with null
 * turned into a failure, and StringArray walks the result of RequiredArray.
 */
using System.Text.Json;

namespace Bettascape.Host.Settings;

// Small checked readers for the resource documents, so a typo fails with the element's name.
internal static class JsonShape
{
    public static void AllowOnly(JsonElement obj, string what, params string[] names)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new FormatException($"{what} must be an object.");
        foreach (var p in obj.EnumerateObject())
        {
            // "_about" and other underscore names are comments.
            if (p.Name.StartsWith('_')) continue;
            if (Array.IndexOf(names, p.Name) < 0)
                throw new FormatException($"{what} has an unknown member '{p.Name}'.");
        }
    }

    public static string RequiredString(JsonElement obj, string name, string what) =>
        OptionalString(obj, name, what) ?? throw new FormatException($"{what} lacks '{name}'.");

    public static string? OptionalString(JsonElement obj, string name, string what)
    {
        // An absent member and an explicit null both read as null, so RequiredString refuses both.
        // An empty text fails even where the member is optional.
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{what}: '{name}' must be a text.");
        string s = v.GetString()!;
        if (s.Length == 0) throw new FormatException($"{what}: '{name}' is empty.");
        return s;
    }

    public static IEnumerable<JsonElement> RequiredArray(JsonElement obj, string name, string what)
    {
        if (!obj.TryGetProperty(name, out var v)) throw new FormatException($"{what} lacks '{name}'.");
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{what}: '{name}' must be a list.");
        // The enumeration reads from the JsonDocument as it advances, so a caller must finish it
        // before that document is disposed.
        return v.EnumerateArray();
    }

    public static string[] StringArray(JsonElement obj, string name, string what)
    {
        var list = new List<string>();
        foreach (var item in RequiredArray(obj, name, what))
        {
            if (item.ValueKind != JsonValueKind.String) throw new FormatException($"{what}: '{name}' must hold texts.");
            list.Add(item.GetString()!);
        }
        return list.ToArray();
    }
}
