using System.Text;

namespace Bettascape.App.Integration;

/// <summary>Writes freedesktop.org desktop entries, quoting command lines so that no path can change what runs.</summary>
public static class DesktopEntryText
{
    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>An Exec value: each argument quoted where needed, then escaped as a desktop-entry string.</summary>
    public static string ExecValue(IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        if (arguments.Count == 0) throw new ArgumentException("A command line needs at least the program.", nameof(arguments));
        var line = new StringBuilder();
        foreach (var arg in arguments)
        {
            if (arg.Length == 0) throw new ArgumentException("An argument must not be empty.", nameof(arguments));
            foreach (char c in arg)
            {
                if (char.IsControl(c))
                    throw new ArgumentException($"An argument holds a control character (U+{(int)c:X4}): \"{arg}\".", nameof(arguments));
            }
            if (line.Length > 0) line.Append(' ');
            AppendArgument(line, arg);
        }
        return EscapeString(line.ToString());
    }

    /// <summary>A whole entry with the given keys in order, under the [Desktop Entry] group.</summary>
    public static string Entry(IEnumerable<(string Key, string Value)> keys)
    {
        var text = new StringBuilder("[Desktop Entry]\n");
        foreach (var (key, value) in keys) text.Append(key).Append('=').Append(value).Append('\n');
        return text.ToString();
    }

    /// <summary>Escapes a string value: backslashes and line breaks become escape sequences.</summary>
    public static string EscapeString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            text.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\t' => "\\t",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }
        return text.ToString();
    }

    private static void AppendArgument(StringBuilder line, string arg)
    {
        // A lone percent sign would be read as a field code such as %f.
        string value = arg.Replace("%", "%%", StringComparison.Ordinal);
        if (value.IndexOfAny(Reserved.ToCharArray()) < 0)
        {
            line.Append(value);
            return;
        }
        line.Append('"');
        foreach (char c in value)
        {
            if (c is '"' or '`' or '$' or '\\') line.Append('\\');
            line.Append(c);
        }
        line.Append('"');
    }
}
