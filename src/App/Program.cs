using System.CommandLine;
using Bettascape.App.Commands;

namespace Bettascape.App;

internal static class Program
{
    private static int Main(string[] args)
    {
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
            if (result.GetValue(WallpaperCommand.WallpaperOption))
                return WallpaperCommand.Run(result.GetValue(WallpaperCommand.MonitorOption), RunCommand.Read(result),
                    WallpaperCommand.ChildArguments(args), Console.Error);
            return RunCommand.Run(RunCommand.Read(result), Console.Error);
        });
        return root.Parse(args).Invoke();
    }
}
