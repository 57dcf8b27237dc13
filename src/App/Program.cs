using System.CommandLine;
using System.CommandLine.Invocation;
using Bettascape.App.Commands;
using Bettascape.App.Hosting;

namespace Bettascape.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        // A fault on another thread ends the process too, but with one line and the log, like one here.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Environment.Exit(UnexpectedError.Report(ex, Console.Error));
        };
        try
        {
            // Before anything reads the settings screen: its theme choices come from the scene.
            SceneChoices.Provide();
            var root = new RootCommand(
                "Bettascape: a live 3D aquarium with a betta fish.\n" +
                "Without options it opens the aquarium in a window with your stored settings.\n" +
                "F11 toggles full screen; close the window (or press Ctrl+C) to quit.");
            RunCommand.AddOptions(root);
            WallpaperCommand.AddOptions(root);
            root.Subcommands.Add(AutostartCommand.Create());
            root.Subcommands.Add(SettingsCommand.Create());
            root.Subcommands.Add(PrefsCommand.Create());
            root.SetAction(result =>
            {
                var options = RunCommand.Read(result);
                if (!result.GetValue(WallpaperCommand.WallpaperOption)) return RunCommand.Run(options, Console.Error);
                // Checked here too, so several monitors' children do not each say it.
                if (RunCommand.CheckPaths(options) is { } problem)
                {
                    Console.Error.WriteLine($"bettascape: {problem}");
                    return 1;
                }
                return WallpaperCommand.Run(WallpaperCommand.Read(result), options, Console.Error);
            });
            var parsed = root.Parse(args);
            if (parsed.Errors.Count > 0 && parsed.Action is ParseErrorAction)
            {
                Console.Error.WriteLine(CommandLineErrors.Describe(parsed));
                return 1;
            }
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex)
        {
            return UnexpectedError.Report(ex, Console.Error);
        }
    }
}
