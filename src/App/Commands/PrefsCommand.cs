using System.CommandLine;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Host.Text;

namespace Bettascape.App.Commands;

/// <summary>
/// `bettascape prefs list|get KEY|set KEY VALUE|reset`: reads and writes the settings in the same
/// store the wallpaper uses, checked against the settings screen's entries; a running wallpaper
/// sees the change and follows it.
/// </summary>
public static class PrefsCommand
{
    /// <summary>Exit code for a key or value the settings screen does not accept.</summary>
    public const int InvalidExitCode = 2;

    /// <summary>Exit code when the store cannot be read or written.</summary>
    public const int StoreFailedExitCode = 1;

    public static Command Create()
    {
        var prefs = new Option<FileInfo?>("--prefs")
        {
            Description = $"Use this settings file instead of {PreferenceStore.DefaultPath()}.",
            HelpName = "FILE",
            Recursive = true,
        };
        var command = new Command("prefs", "Show or change the settings, as the settings panel does; a running wallpaper follows at once.");
        command.Options.Add(prefs);

        var list = new Command("list", "Every setting with its value, grouped as in the settings panel.");
        list.SetAction(r => Run(Path(r, prefs), s => List(s, Console.Out, columns: OutputColumns()), Console.Error));

        var key = new Argument<string>("KEY") { Description = "A setting's key, such as BackgroundColor_key (see `prefs list`)." };
        var get = new Command("get", "Print one setting's value in the form `prefs set` takes.");
        get.Arguments.Add(key);
        get.SetAction(r => Run(Path(r, prefs), s => Get(s, r.GetValue(key)!, Console.Out, Console.Error), Console.Error));

        var setKey = new Argument<string>("KEY") { Description = "A setting's key, such as BackgroundColor_key." };
        var value = new Argument<string>("VALUE")
        {
            Description = "The new value: a colour as RRGGBB or AARRGGBB, on/off for a switch, a choice by its number or name, a comma-separated list of themes.",
        };
        var set = new Command("set", "Change one setting.");
        set.Arguments.Add(setKey);
        set.Arguments.Add(value);
        set.SetAction(r => Run(Path(r, prefs), s => Set(s, r.GetValue(setKey)!, r.GetValue(value)!, Console.Out, Console.Error), Console.Error));

        var reset = new Command("reset", "Put every setting back to its default.");
        reset.SetAction(r => Run(Path(r, prefs), s => Reset(s, Console.Out), Console.Error));

        command.Subcommands.Add(list);
        command.Subcommands.Add(get);
        command.Subcommands.Add(set);
        command.Subcommands.Add(reset);
        return command;
    }

    /// <summary>Prints every entry, by group, with its value and whether it is the default; lines fit <paramref name="columns"/>.</summary>
    public static int List(PreferenceStore store, TextWriter output, SettingsCatalogue? catalogue = null, int columns = TextFit.Columns)
    {
        catalogue ??= SettingsCatalogue.LoadDefault();
        var values = store.Snapshot();
        var rows = new List<(string? Group, string Key, string Value, string Note)>();
        // The wallpaper's groups, then the host's own, as in the panel.
        foreach (var (title, entries) in catalogue.Sections)
        {
            rows.Add((title, "", "", ""));
            foreach (var entry in entries)
            {
                if (!values.TryGet(entry.Key, entry.StoreType, out var v)) v = entry.DefaultValue;
                rows.Add((null, entry.Key, PreferenceValueText.Describe(entry, v), v == entry.DefaultValue ? $"{entry.Title}, default" : entry.Title));
            }
        }
        foreach (var line in TextFit.Table(rows, columns)) output.WriteLine(line);
        return 0;
    }

    /// <summary>The terminal's width; into a file or a pipe nothing is cut.</summary>
    public static int OutputColumns()
    {
        if (Console.IsOutputRedirected) return int.MaxValue / 4;
        try
        {
            int width = Console.WindowWidth;
            return width > 0 ? width : TextFit.Columns;
        }
        catch (Exception ex) when (ex is IOException or PlatformNotSupportedException or InvalidOperationException)
        {
            return TextFit.Columns;
        }
    }

    /// <summary>Prints one value as `set` would take it.</summary>
    public static int Get(PreferenceStore store, string key, TextWriter output, TextWriter error, SettingsCatalogue? catalogue = null)
    {
        var entry = FindStored(catalogue ?? SettingsCatalogue.LoadDefault(), key, error);
        if (entry is null) return InvalidExitCode;
        if (!store.Snapshot().TryGet(key, entry.StoreType, out var v)) v = entry.DefaultValue;
        output.WriteLine(entry.Kind == PreferenceEntryKind.Colour ? PreferenceValueText.FormatColour(v.Int) : v.ToString());
        return 0;
    }

    /// <summary>Checks and stores one value.</summary>
    public static int Set(PreferenceStore store, string key, string text, TextWriter output, TextWriter error, SettingsCatalogue? catalogue = null)
    {
        var entry = FindStored(catalogue ?? SettingsCatalogue.LoadDefault(), key, error);
        if (entry is null) return InvalidExitCode;
        if (!PreferenceValueText.TryParse(entry, text, out var value, out var problem))
        {
            error.WriteLine($"bettascape: {problem}");
            return InvalidExitCode;
        }
        Store(store, entry.Key, value);
        output.WriteLine($"{entry.Key} = {PreferenceValueText.Describe(entry, value)}");
        return 0;
    }

    /// <summary>Writes every entry's default; the keys that were not at their default change.</summary>
    public static int Reset(PreferenceStore store, TextWriter output, SettingsCatalogue? catalogue = null)
    {
        catalogue ??= SettingsCatalogue.LoadDefault();
        int changed = 0;
        // One write: a running wallpaper sees every reset setting in the same change.
        store.Edit(edit =>
        {
            changed = 0;
            foreach (var entry in catalogue.Stored)
            {
                // A setting never stored already reads as its default; the reset is still the newest word on it.
                if (!edit.Before.TryGet(entry.Key, entry.StoreType, out var v) || v == entry.DefaultValue)
                {
                    edit.Affirm(entry.Key);
                    continue;
                }
                Store(edit, entry.Key, entry.DefaultValue);
                changed++;
            }
        });
        output.WriteLine(changed == 0 ? "Every setting was already at its default." : $"Put {changed} setting{(changed == 1 ? "" : "s")} back to {(changed == 1 ? "its default" : "their defaults")}.");
        return 0;
    }

    /// <summary>
    /// Shared frame of the subcommands: the action's return value becomes the exit code unless the
    /// store fails. A null path leaves the choice of file to PreferenceStore.
    /// </summary>
    private static int Run(string? path, Func<PreferenceStore, int> action, TextWriter error)
    {
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        var store = new PreferenceStore(path, log);
        // Refused before anything is read or written: the file is left exactly as it is.
        if (store.CheckTarget() is { } problem)
        {
            error.WriteLine($"bettascape: {problem}.");
            return StoreFailedExitCode;
        }
        try
        {
            // The action may throw while reading or writing; I/O, permission and timeout failures
            // become one line and exit code 1, and other exceptions pass through.
            return action(store);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TimeoutException)
        {
            error.WriteLine($"bettascape: the settings file cannot be used: {ex.Message}");
            return StoreFailedExitCode;
        }
    }

    /// <summary>
    /// Gives the absolute path of the --prefs file, or null when the option is absent. Within this
    /// class the name hides System.IO.Path.
    /// </summary>
    private static string? Path(ParseResult result, Option<FileInfo?> prefs) => result.GetValue(prefs)?.FullName;

    private static PreferenceEntry? FindStored(SettingsCatalogue catalogue, string key, TextWriter error)
    {
        var entry = catalogue.Find(key);
        if (entry is null)
        {
            var near = TextFit.Closest(key, catalogue.Stored.Select(e => e.Key));
            error.WriteLine($"bettascape: there is no setting {InputEcho.Quote(key)}." + (near.Count > 0 ? $" Did you mean {string.Join(" or ", near)}?" : " See `bettascape prefs list`."));
            return null;
        }
        if (!entry.IsStored)
        {
            error.WriteLine($"bettascape: '{key}' is an action, not a setting; use `bettascape prefs reset` to restore the defaults.");
            return null;
        }
        return entry;
    }

    /// <summary>
    /// Opens an edit for a single value, as Set needs. Reset calls the other overload inside its
    /// own edit, which keeps its changes together in one write.
    /// </summary>
    private static void Store(PreferenceStore store, string key, PreferenceValue value) => store.Edit(e => Store(e, key, value));

    private static void Store(PreferenceEdit edit, string key, PreferenceValue value) => edit.Set(key, value);
}
