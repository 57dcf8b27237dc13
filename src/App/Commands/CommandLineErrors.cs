using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Bettascape.Host.Text;

namespace Bettascape.App.Commands;

/// <summary>
/// Bad command lines as one line each: which option, what it takes, and where to read more;
/// never the whole help, never a stack trace.
/// </summary>
public static class CommandLineErrors
{
    public const string HelpHint = "see bettascape --help";

    private static readonly Dictionary<string, string> Takes = new(StringComparer.Ordinal)
    {
        ["--size"] = "a window size as WIDTHxHEIGHT, for example 1280x720",
        ["--prefs"] = "the path of a settings file",
        ["--sensor"] = "one of auto, pointer, iio or none",
        ["--frames"] = $"a whole number of frames from 1 to {int.MaxValue}",
        ["--screenshot"] = "the path of a file ending in .png",
        ["--monitor"] = $"a monitor number from 0 to {int.MaxValue}",
        ["--wallpaper-mode"] = "one of auto, desktop or unmanaged",
        ["--pause-when-covered"] = "one of full, maximised or never",
    };

    /// <summary>What an option takes, in words ("a whole number of frames from 1 to ...").</summary>
    public static string WhatItTakes(Option option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return Takes.TryGetValue(option.Name, out var text) ? text : option.HelpName is { } help ? help : "a value";
    }

    /// <summary>The one line for the first of the parse errors.</summary>
    public static string Describe(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var error = result.Errors[0];
        string text = error.SymbolResult is OptionResult { Option: var option, Tokens.Count: 0, Implicit: false }
            && !error.Message.StartsWith(option.Name, StringComparison.Ordinal)
            ? $"{option.Name} takes {WhatItTakes(option)}, but no value was given"
            : InputEcho.Clean(error.Message).TrimEnd('.');
        return $"bettascape: {text}; {HelpHint}";
    }

    /// <summary>Parses a whole number of at least <paramref name="min"/>, or adds a one-line error.</summary>
    public static int? WholeNumber(ArgumentResult result, int min)
    {
        ArgumentNullException.ThrowIfNull(result);
        string text = Single(result);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        Refuse(result, text);
        return null;
    }

    /// <summary>Takes a file path that is not empty, or adds a one-line error.</summary>
    public static FileInfo? FilePath(ArgumentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string text = Single(result);
        if (text.Length > 0 && !text.Contains('\0', StringComparison.Ordinal)) return new FileInfo(text);
        Refuse(result, text);
        return null;
    }

    /// <summary>Adds the error "OPTION takes WHAT, not 'TEXT'".</summary>
    public static void Refuse(SymbolResult result, string text, string? why = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        var option = OptionOf(result);
        string name = option?.Name ?? "this option";
        string takes = option is null ? "another value" : WhatItTakes(option);
        result.AddError($"{name} takes {takes}, not {InputEcho.Quote(text)}{(why is null ? "" : $" ({why})")}.");
    }

    private static Option? OptionOf(SymbolResult result) => result switch
    {
        OptionResult o => o.Option,
        ArgumentResult { Parent: OptionResult o } => o.Option,
        _ => null,
    };

    private static string Single(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
}
