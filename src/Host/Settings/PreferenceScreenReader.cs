/*
 * Turns the parsed JSON of a settings screen into a checked PreferenceScreen, refusing the whole
 * document at the first entry that breaks a rule. Read walks the entries in order and hands each
 * to ReadEntry, which settles kind, store type, choices and default in that sequence, since later
 * checks rest on earlier results. The list being built is passed along so that an entry can borrow
 * choices from one above it. Bad content throws FormatException, which
 * PreferenceResources.LoadScreen wraps with the screen's name. The class keeps no state between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Bettascape.Host.Settings;

// Reads and checks the entries document: kinds agree with store types, defaults are among the choices.
internal static class PreferenceScreenReader
{
    /// <summary>
    /// Returns only once the whole document has passed. The result holds strings, numbers and lists
    /// but no JsonElement, so it outlives the JsonDocument that LoadScreen disposes on return.
    /// </summary>
    public static PreferenceScreen Read(string name, JsonElement root, ProvidedChoices? provided = null)
    {
        provided ??= ProvidedChoices.Current;
        JsonShape.AllowOnly(root, "settings screen", "title", "entries");
        string title = JsonShape.RequiredString(root, "title", "settings screen");
        var entries = new List<PreferenceEntry>();
        foreach (var e in JsonShape.RequiredArray(root, "entries", "settings screen"))
            entries.Add(ReadEntry(e, entries, provided));
        // The constructor refuses a repeated key with PreferenceResourceException, which
        // LoadScreen's filter lets through unwrapped.
        var screen = new PreferenceScreen(name, title, entries);
        // Dependencies wait until every entry is read, so a toggle may stand below the entry that
        // depends on it; 'choicesFrom' can only look upwards.
        foreach (var e in entries)
        {
            if (e.Dependency is null) continue;
            var dep = screen.Find(e.Dependency);
            if (dep is null || dep.Kind != PreferenceEntryKind.Toggle)
                throw new FormatException($"entry '{e.Key}' depends on '{e.Dependency}', which is not a toggle of this screen.");
        }
        return screen;
    }

    private static PreferenceEntry ReadEntry(JsonElement e, List<PreferenceEntry> earlier, ProvidedChoices provided)
    {
        JsonShape.AllowOnly(e, "entry", "key", "kind", "store", "title", "summary", "default", "defaultAll", "choices", "choicesFrom",
            "choicesProvided", "dependency", "confirm", "minSelected", "group", "hidden");
        string key = JsonShape.RequiredString(e, "key", "entry");
        // Refusing '.' here is what keeps a screen's keys apart from the host's, which
        // HostSettings requires to contain one: "host.Layer" could not be a key in this document.
        if (!IsKey(key)) throw new FormatException($"entry key '{key}' is not a word of letters, digits and '_'.");
        string what = $"entry '{key}'";
        var kind = JsonShape.RequiredString(e, "kind", what) switch
        {
            "toggle" => PreferenceEntryKind.Toggle,
            "list" => PreferenceEntryKind.List,
            "colour" => PreferenceEntryKind.Colour,
            "multiselect" => PreferenceEntryKind.MultiSelect,
            "action" => PreferenceEntryKind.Action,
            var k => throw new FormatException($"{what} has the unknown kind '{k}'."),
        };
        var store = JsonShape.RequiredString(e, "store", what) switch
        {
            "bool" => PreferenceType.Bool,
            "int" => PreferenceType.Int,
            "float" => PreferenceType.Float,
            "string" => PreferenceType.String,
            "none" => PreferenceType.None,
            var s => throw new FormatException($"{what} has the unknown store type '{s}'."),
        };
        // The store type follows from the kind, yet the resource must spell it out and agree: a
        // colour declared as "string" is refused because its value is kept as an int. List and
        // multi-select both fall to the last arm, as text.
        var expected = kind switch
        {
            PreferenceEntryKind.Toggle => PreferenceType.Bool,
            PreferenceEntryKind.Colour => PreferenceType.Int,
            PreferenceEntryKind.Action => PreferenceType.None,
            _ => PreferenceType.String,
        };
        if (store != expected)
            throw new FormatException($"{what}: a {kind} entry is stored as {expected}, not {store}.");

        var choices = ReadChoices(e, what, earlier, provided);
        bool needsChoices = kind is PreferenceEntryKind.List or PreferenceEntryKind.MultiSelect;
        // Fails in both directions: a list or multi-select without choices, and any other kind
        // that has some.
        if (needsChoices != (choices.Count > 0))
            throw new FormatException(needsChoices ? $"{what} has no choices." : $"{what} cannot have choices.");

        // Comes after the choices because a list's or multi-select's default is checked against
        // them.
        var defaultValue = ReadDefault(e, kind, choices, what);
        int minSelected = e.TryGetProperty("minSelected", out var ms) ? ms.GetInt32() : 0;
        // With five choices, 0 to 5 passes. Toggles, colours and actions have no choices by now,
        // so only 0 passes for them.
        if (minSelected < 0 || minSelected > choices.Count) throw new FormatException($"{what}: minSelected {minSelected} is out of range.");
        string? confirm = JsonShape.OptionalString(e, "confirm", what);
        if (confirm is not null && kind != PreferenceEntryKind.Action) throw new FormatException($"{what}: only actions ask for confirmation.");

        string? group = JsonShape.OptionalString(e, "group", what);
        // Throws when an action has a group or another kind lacks one. PreferenceLayout.Place
        // relies on this: it sends each entry with a null group to the footer.
        if ((group is null) != (kind == PreferenceEntryKind.Action))
            throw new FormatException(kind == PreferenceEntryKind.Action ? $"{what}: an action sits in the footer, not in a group." : $"{what} lacks 'group'.");
        // Only the JSON literal true hides an entry; an absent property or any other value leaves
        // it shown.
        bool hidden = e.TryGetProperty("hidden", out var h) && h.ValueKind == JsonValueKind.True;

        string title = JsonShape.RequiredString(e, "title", what);
        string? summary = JsonShape.OptionalString(e, "summary", what);
        // Some GUI calls read their text as a format; a '%' would be taken for a placeholder.
        foreach (var text in choices.Select(c => c.Label).Append(title).Append(summary).Append(confirm))
            if (text is not null && text.Contains('%')) throw new FormatException($"{what}: '%' is not allowed in its texts.");
        return new PreferenceEntry(key, kind, store, title, summary, defaultValue, choices, JsonShape.OptionalString(e, "dependency", what), confirm, minSelected, group, hidden);
    }

    /// <summary>
    /// Takes the choices from one of three sources, which exclude each other: the program, an
    /// earlier entry, or the entry's own list. With none of them the result is empty, and ReadEntry
    /// decides whether the kind allows that.
    /// </summary>
    private static List<PreferenceChoice> ReadChoices(JsonElement e, string what, List<PreferenceEntry> earlier, ProvidedChoices provided)
    {
        var choices = new List<PreferenceChoice>();
        string? given = JsonShape.OptionalString(e, "choicesProvided", what);
        if (given is not null)
        {
            if (e.TryGetProperty("choices", out _) || e.TryGetProperty("choicesFrom", out _))
                throw new FormatException($"{what} has 'choicesProvided' beside other choices.");
            var list = provided.Find(given)
                ?? throw new FormatException($"{what} takes the program's '{given}' choices, which the program has not given.");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The program's choices meet the same rules as those written in the resource: integer
            // values, none repeated.
            foreach (var c in list)
            {
                CheckValue(c.Value, what);
                if (!seen.Add(c.Value)) throw new FormatException($"{what} lists the choice '{c.Value}' twice.");
                choices.Add(c);
            }
            return choices;
        }
        string? from = JsonShape.OptionalString(e, "choicesFrom", what);
        if (from is not null)
        {
            if (e.TryGetProperty("choices", out _)) throw new FormatException($"{what} has both 'choices' and 'choicesFrom'.");
            var source = earlier.Find(x => x.Key == from)
                ?? throw new FormatException($"{what} takes its choices from '{from}', which is not an earlier entry.");
            // The source entry's choices were checked when it was read, so they are not checked
            // again.
            choices.AddRange(source.Choices);
            return choices;
        }
        if (!e.TryGetProperty("choices", out _)) return choices;
        var values = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in JsonShape.RequiredArray(e, "choices", what))
        {
            JsonShape.AllowOnly(c, $"a choice of {what}", "value", "label", "swatch");
            string value = JsonShape.RequiredString(c, "value", $"a choice of {what}");
            CheckValue(value, what);
            if (!values.Add(value)) throw new FormatException($"{what} lists the choice '{value}' twice.");
            var swatch = c.TryGetProperty("swatch", out _)
                ? JsonShape.StringArray(c, "swatch", what).Select(s => ParseStop(s, what)).ToArray()
                : [];
            choices.Add(new PreferenceChoice(value, JsonShape.RequiredString(c, "label", $"choice '{value}' of {what}"), swatch));
        }
        return choices;
    }

    /// <summary>
    /// The number is parsed only as a test; the text is what gets stored. "5" and "-3" pass, while
    /// "5.0", " 5" and "2147483648" (beyond a 32-bit int) fail. As no value can hold a comma, a
    /// multi-select's values can be joined with ',' and split again.
    /// </summary>
    private static void CheckValue(string value, string what)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"{what}: the choice value '{value}' is not a decimal integer.");
    }

    private static PreferenceValue ReadDefault(JsonElement e, PreferenceEntryKind kind, List<PreferenceChoice> choices, string what)
    {
        bool has = e.TryGetProperty("default", out var d);
        if (e.TryGetProperty("defaultAll", out var all))
        {
            // Every choice, in order: a theme added to the scene joins the default theme list by itself.
            if (kind != PreferenceEntryKind.MultiSelect || has || all.ValueKind != JsonValueKind.True)
                throw new FormatException($"{what}: 'defaultAll' is true, on a multi-select without 'default'.");
            return PreferenceValue.FromString(string.Join(",", choices.Select(c => c.Value)));
        }
        if (kind == PreferenceEntryKind.Action)
        {
            if (has) throw new FormatException($"{what}: an action has no default.");
            // An action stores nothing, so this value is only a filler for the entry's
            // DefaultValue.
            return default;
        }
        if (!has) throw new FormatException($"{what} lacks 'default'.");
        switch (kind)
        {
            case PreferenceEntryKind.Toggle:
                if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"{what}: the default must be true or false.");
                return PreferenceValue.FromBool(d.GetBoolean());
            case PreferenceEntryKind.Colour:
                // Six digits gain full alpha: "102030" becomes 0xFF102030, kept as the negative
                // int -15720400. Eight digits keep the alpha they give.
                return PreferenceValue.FromInt(PreferenceResources.ParseColourDefault(DefaultText(d, what)));
            case PreferenceEntryKind.List:
            {
                string text = DefaultText(d, what);
                if (!choices.Exists(c => c.Value == text)) throw new FormatException($"{what}: the default '{text}' is not one of its choices.");
                return PreferenceValue.FromString(text);
            }
            // Only a multi-select gets here, as actions returned above.
            default:
            {
                string text = DefaultText(d, what);
                // Pieces must match exactly: "2,0" passes and keeps its order, but "2, 0" fails on
                // the piece " 0".
                foreach (var piece in text.Split(','))
                    if (!choices.Exists(c => c.Value == piece)) throw new FormatException($"{what}: the default piece '{piece}' is not one of its choices.");
                return PreferenceValue.FromString(text);
            }
        }
    }

    private static string DefaultText(JsonElement d, string what) =>
        d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new FormatException($"{what}: the default must be a text.");

    private static SwatchStop ParseStop(string s, string what)
    {
        int at = s.IndexOf('@');
        if (at != 6
            || !int.TryParse(s.AsSpan(0, 6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb)
            || !float.TryParse(s.AsSpan(7), NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
            || !(t >= 0f && t <= 1f))
            throw new FormatException($"{what}: the swatch stop '{s}' is not RRGGBB@time with a time in 0..1.");
        return new SwatchStop(rgb, t);
    }

    /// <summary>
    /// Expects a key with at least one character. "a1_b" passes; "1a", "_a" and names with accented
    /// letters do not.
    /// </summary>
    private static bool IsKey(string key)
    {
        if (!char.IsAsciiLetter(key[0])) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
