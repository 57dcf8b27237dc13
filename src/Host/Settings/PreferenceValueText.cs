/*
 * Converts between text a person gives and the value an entry stores, with the entry's kind
 * deciding the form. TryParse is the lenient way in: it trims, accepts labels as well as stored
 * values, and builds the stored form itself. Check is the strict gate for a value that is already
 * typed; SettingsScreenModel.Choose calls it before anything is queued for the store. Describe and
 * FormatColour go the other way, for display. Nothing here keeps state, and bad input comes back
 * as a message or a false result, while a null entry throws.
 */
using System.Globalization;
using Bettascape.Host.Text;

namespace Bettascape.Host.Settings;

/// <summary>Turns user text into an entry's stored value and back, checked against the entry's choices.</summary>
public static class PreferenceValueText
{
    /// <summary>Parses <paramref name="text"/> for <paramref name="entry"/>; on failure gives a message that says what is accepted.</summary>
    public static bool TryParse(PreferenceEntry entry, string? text, out PreferenceValue value, out string error)
    {
        ArgumentNullException.ThrowIfNull(entry);
        value = default;
        // Null is treated as empty text. That fails for a toggle or a colour, but for a
        // multi-select it means nothing chosen, which passes when MinSelected is 0.
        string raw = (text ?? "").Trim();
        switch (entry.Kind)
        {
            case PreferenceEntryKind.Toggle:
                if (TryParseBool(raw, out bool b)) { value = PreferenceValue.FromBool(b); break; }
                error = $"{entry.Key} is on or off: give true/false, on/off, yes/no or 1/0, not {InputEcho.Quote(raw)}.";
                return false;
            case PreferenceEntryKind.Colour:
                if (TryParseColour(raw, out int argb)) { value = PreferenceValue.FromInt(argb); break; }
                error = $"{entry.Key} is a colour: give RRGGBB or AARRGGBB in hexadecimal (for example 203040), not {InputEcho.Quote(raw)}.";
                return false;
            case PreferenceEntryKind.List:
            {
                int i = FindChoice(entry, raw);
                // Stores the choice's own value even when the user typed its label, so that Check
                // and IndexOfChoice recognise it later.
                if (i >= 0) { value = PreferenceValue.FromString(entry.Choices[i].Value); break; }
                error = $"{entry.Key} has no choice {InputEcho.Quote(raw)}; choose one of: {ChoiceList(entry)}.";
                return false;
            }
            case PreferenceEntryKind.MultiSelect:
            {
                // Holds indexes rather than text, so naming one choice twice, once by value and
                // once by label, counts once towards the minimum. Sorting the indexes later gives
                // the choices' order.
                var chosen = new HashSet<int>();
                foreach (var piece in raw.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    int i = FindChoice(entry, piece);
                    if (i < 0)
                    {
                        error = $"{entry.Key} has no choice {InputEcho.Quote(piece)}; give a comma-separated list of: {ChoiceList(entry)}.";
                        return false;
                    }
                    chosen.Add(i);
                }
                if (chosen.Count < entry.MinSelected)
                {
                    error = $"{entry.Key} needs at least {entry.MinSelected} of: {ChoiceList(entry)}.";
                    return false;
                }
                // In the choices' order, as the settings panel writes it.
                value = PreferenceValue.FromString(string.Join(",", chosen.Order().Select(i => entry.Choices[i].Value)));
                break;
            }
            default:
                error = $"{entry.Key} is an action, not a value.";
                return false;
        }
        error = "";
        return true;
    }

    /// <summary>Null when <paramref name="value"/> is one the entry can hold; else why not.</summary>
    public static string? Check(PreferenceEntry entry, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.IsStored) return $"{entry.Key} is an action and stores nothing.";
        // The type is settled before the switch, so a toggle or colour that gets past this line
        // needs no further check and ends at the default case.
        if (value.Type != entry.StoreType) return $"{entry.Key} is stored as {entry.StoreType}, not {value.Type}.";
        switch (entry.Kind)
        {
            // The guard matches only an unknown choice; a list value that is found drops to the
            // default case and returns null.
            case PreferenceEntryKind.List when entry.IndexOfChoice(value.Text) < 0:
                return $"{entry.Key} has no choice '{value.Text}'.";
            case PreferenceEntryKind.MultiSelect:
            {
                // Splitting an empty string gives one empty piece, not none, which is why the loop
                // treats a lone empty piece as nothing selected. Pieces are not trimmed here,
                // unlike in TryParse: "a, b" looks up " b".
                var pieces = (value.Text ?? "").Split(',');
                int selected = 0;
                foreach (var p in pieces)
                {
                    if (p.Length == 0 && pieces.Length == 1) break;
                    if (entry.IndexOfChoice(p) < 0) return $"{entry.Key} has no choice '{p}'.";
                    selected++;
                }
                // For "a,a" both pieces are found and selected is 2, but only one distinct piece
                // remains of two, so the value is refused before a repeat can satisfy the minimum.
                if (pieces.Distinct(StringComparer.Ordinal).Count() != pieces.Length) return $"{entry.Key} lists a choice twice.";
                if (selected < entry.MinSelected) return $"{entry.Key} needs at least {entry.MinSelected} choices.";
                return null;
            }
            default:
                return null;
        }
    }

    /// <summary>The value as a person reads it: a colour in hexadecimal, a choice with its label.</summary>
    public static string Describe(PreferenceEntry entry, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(entry);
        switch (entry.Kind)
        {
            case PreferenceEntryKind.Colour when value.Type == PreferenceType.Int:
                return FormatColour(value.Int);
            case PreferenceEntryKind.List when value.Type == PreferenceType.String:
            {
                int i = entry.IndexOfChoice(value.Text);
                // A stored value that matches no choice is still shown, marked as such, rather
                // than failing.
                return i >= 0 ? $"{value.Text} ({entry.Choices[i].Label})" : $"{value} (not one of the choices)";
            }
            case PreferenceEntryKind.MultiSelect when value.Type == PreferenceType.String:
            {
                var labels = (value.Text ?? "").Split(',').Select(p => entry.IndexOfChoice(p) is int i and >= 0 ? entry.Choices[i].Label : $"'{p}'?");
                return $"{value.Text} ({string.Join(", ", labels)})";
            }
            default:
                return value.ToString();
        }
    }

    /// <summary>RRGGBB when the colour is opaque, else AARRGGBB.</summary>
    public static string FormatColour(int argb)
    {
        // An opaque colour is negative as an int. As a uint the shift brings in zeros, so the
        // alpha byte compares cleanly: 0xFF203040 gives "203040", while 0x80203040 gives
        // "80203040".
        uint u = unchecked((uint)argb);
        return (u >> 24) == 0xFF
            ? (u & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture)
            : u.ToString("X8", CultureInfo.InvariantCulture);
    }

    /// <summary>Why <paramref name="text"/> is not a colour <see cref="TryParseColour"/> takes, or null when it is one.</summary>
    public static string? ColourProblem(string? text)
    {
        // Trimming, the single optional '#', the digit test and the lengths mirror TryParseColour;
        // change both together, or a refused text could get no explanation.
        var s = (text ?? "").AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        if (s.Length == 0) return "Give the colour as 6 hexadecimal digits RRGGBB, such as 00B5FF.";
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c))
                return $"{InputEcho.Quote(text)} is not a colour: {InputEcho.Quote(c.ToString())} is not a hexadecimal digit (0-9, A-F).";
        }
        if (s.Length is 6 or 8) return null;
        return $"{InputEcho.Quote(text)} is not a colour: it has {s.Length} digits; give 6 (RRGGBB, such as 00B5FF) or 8 (AARRGGBB).";
    }

    /// <summary>RRGGBB (opaque) or AARRGGBB hexadecimal, with an optional leading '#'.</summary>
    public static bool TryParseColour(string text, out int argb)
    {
        argb = 0;
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        if (s.Length == 6 && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
        {
            // Six digits fill only the low 24 bits, so full alpha is added: 203040 becomes
            // 0xFF203040. With eight digits the given alpha is kept, even 00.
            argb = unchecked((int)(0xFF000000u | rgb));
            return true;
        }
        if (s.Length == 8 && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint full))
        {
            argb = unchecked((int)full);
            return true;
        }
        return false;
    }

    private static bool TryParseBool(string s, out bool value)
    {
        // Lower-casing by the invariant culture keeps the accepted words the same under every
        // system language.
        switch (s.ToLowerInvariant())
        {
            case "true" or "on" or "yes" or "1":
                value = true;
                return true;
            case "false" or "off" or "no" or "0":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    // A choice is named by its stored value or, ignoring case, by its label.
    private static int FindChoice(PreferenceEntry entry, string text)
    {
        // The stored value is tried first, so text that is one choice's value and another's label
        // picks the former. Among equal labels the first wins.
        int i = entry.IndexOfChoice(text);
        if (i >= 0) return i;
        for (int j = 0; j < entry.Choices.Count; j++)
            if (string.Equals(entry.Choices[j].Label, text, StringComparison.OrdinalIgnoreCase)) return j;
        return -1;
    }

    private static string ChoiceList(PreferenceEntry entry) =>
        string.Join(", ", entry.Choices.Select(c => $"{c.Value} ({c.Label})"));
}
