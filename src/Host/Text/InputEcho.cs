using System.Globalization;
using System.Text;

namespace Bettascape.Host.Text;

/// <summary>
/// User input as it is echoed back in a message: quoted, cut to a readable length, with control
/// characters written as escapes so a pasted file or a stray escape sequence cannot flood or
/// drive the terminal.
/// </summary>
public static class InputEcho
{
    /// <summary>The most characters of the input a message shows.</summary>
    public const int MaxShown = 60;

    /// <summary>The input in single quotes, cut and escaped.</summary>
    public static string Quote(string? text, int maxShown = MaxShown)
    {
        text ??= "";
        var (shown, cut) = Escape(text, maxShown, escapeBackslash: true);
        return cut ? $"'{shown}...' ({text.Length} characters)" : $"'{shown}'";
    }

    /// <summary>
    /// Text that may hold input (a parser's message) as one line: line breaks and the tabs
    /// after them become one space, other control characters escapes; cut, without quotes.
    /// Backslashes stay, so input already quoted here is not escaped twice.
    /// </summary>
    public static string Clean(string? text, int maxShown = 200)
    {
        var oneLine = System.Text.RegularExpressions.Regex.Replace(text ?? "", @"[ \t]*[\r\n]+[ \t]*", " ");
        var (shown, cut) = Escape(oneLine, maxShown, escapeBackslash: false);
        return cut ? shown + "..." : shown;
    }

    private static (string Text, bool Cut) Escape(string text, int maxShown, bool escapeBackslash)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxShown) + 16);
        int shown = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown >= maxShown) return (sb.ToString(), true);
            shown++;
            switch (rune.Value)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\' when escapeBackslash: sb.Append("\\\\"); break;
                default:
                    if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                        sb.Append(rune.Value <= 0xFF ? $"\\x{rune.Value:X2}" : $"\\u{rune.Value:X4}");
                    else
                        sb.Append(rune.ToString());
                    break;
            }
        }
        return (sb.ToString(), false);
    }
}
