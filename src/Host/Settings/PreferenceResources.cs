using System.Globalization;
using System.Text.Json;

namespace Bettascape.Host.Settings;

/// <summary>
/// The settings screen resources shipped inside this assembly, loaded by name. A name is only
/// ever looked up among the embedded resources: it never becomes a file path.
/// </summary>
public static class PreferenceResources
{
    /// <summary>The entries resource that the wallpaper selects.</summary>
    public const string DefaultScreenName = "vesk_preferences_pro";

    /// <summary>The layout resource that the wallpaper selects.</summary>
    public const string DefaultLayoutName = "vesk_preference_activity_layout_pro";

    /// <summary>
    /// Prefix and Suffix are cut off to build Names and put back in Open, so 'settings/x.json' is
    /// known as 'x'. A resource embedded under another pattern is not listed and cannot be loaded.
    /// </summary>
    private const string Prefix = "settings/";
    private const string Suffix = ".json";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The names of every embedded resource, sorted.</summary>
    public static IReadOnlyList<string> Names { get; } = typeof(PreferenceResources).Assembly
        .GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(Suffix, StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..^Suffix.Length])
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>Loads and checks the entries resource of this name, with the program's choices or <paramref name="provided"/>.</summary>
    public static PreferenceScreen LoadScreen(string? name, ProvidedChoices? provided = null)
    {
        using var doc = Open(name, "settings screen");
        try
        {
            return PreferenceScreenReader.Read(name!, doc.RootElement, provided);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new PreferenceResourceException($"Settings screen '{name}' is malformed: {ex.Message}", ex);
        }
    }

    /// <summary>Loads the layout resource of this name.</summary>
    public static PreferenceLayout LoadLayout(string? name)
    {
        using var doc = Open(name, "settings layout");
        try
        {
            return ReadLayout(name!, doc.RootElement);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new PreferenceResourceException($"Settings layout '{name}' is malformed: {ex.Message}", ex);
        }
    }

    /// <summary>The default screen and its layout with every entry placed.</summary>
    public static (PreferenceScreen Screen, PreferenceLayout Layout) LoadDefault(ProvidedChoices? provided = null)
    {
        var screen = LoadScreen(DefaultScreenName, provided);
        return (screen, LoadLayout(DefaultLayoutName).Place(screen));
    }

    private static JsonDocument Open(string? name, string what)
    {
        // Exact match against the embedded names only: "../x", "/etc/passwd" or "a/b" simply do not exist.
        if (string.IsNullOrEmpty(name) || !Names.Contains(name, StringComparer.Ordinal))
        {
            string shown = name is null ? "(none)" : $"'{name}'";
            throw new PreferenceResourceException(
                $"There is no {what} resource named {shown}; the resources are: {string.Join(", ", Names)}.");
        }
        using var stream = typeof(PreferenceResources).Assembly.GetManifestResourceStream(Prefix + name + Suffix)
            ?? throw new PreferenceResourceException($"The {what} resource '{name}' cannot be opened.");
        try
        {
            // Parse reads the stream to its end before it returns, so the stream can be disposed
            // here. The caller owns the document and disposes it.
            return JsonDocument.Parse(stream, DocumentOptions);
        }
        catch (JsonException ex)
        {
            throw new PreferenceResourceException($"The {what} resource '{name}' is not valid JSON: {ex.Message}", ex);
        }
    }

    private static PreferenceLayout ReadLayout(string name, JsonElement root)
    {
        JsonShape.AllowOnly(root, "layout", "title", "width", "groups");
        string title = JsonShape.RequiredString(root, "title", "layout");
        float width = root.TryGetProperty("width", out var w) ? w.GetSingle() : 460f;
        if (!(width >= 200f && width <= 2000f)) throw new FormatException($"width {width} is outside 200..2000.");
        var groups = new List<PreferenceGroup>();
        foreach (var g in JsonShape.RequiredArray(root, "groups", "layout"))
        {
            JsonShape.AllowOnly(g, "group", "id", "title");
            string id = JsonShape.RequiredString(g, "id", "group");
            // The entries name their group; the screen fills it when the layout is placed.
            groups.Add(new PreferenceGroup(id, JsonShape.RequiredString(g, "title", $"group '{id}'"), []));
        }
        return new PreferenceLayout(name, title, width, groups, []);
    }

    /// <summary>
    /// Gives the colour as an ARGB int. Six digits get an opaque alpha, so '203040' becomes
    /// 0xFF203040. Eight digits keep their own alpha, and one of 80 or more makes the int negative
    /// with the same bits. A leading '#' fails here, although PreferenceValueText.TryParseColour
    /// takes it.
    /// </summary>
    internal static int ParseColourDefault(string text)
    {
        var span = text.AsSpan();
        if (span.Length == 6 && int.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb))
            return unchecked((int)0xFF000000) | rgb;
        if (span.Length == 8 && uint.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint argb))
            return unchecked((int)argb);
        throw new FormatException($"colour '{text}' is not RRGGBB or AARRGGBB hexadecimal.");
    }
}
