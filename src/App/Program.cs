using System.CommandLine;
using Bettascape.App.Commands;

namespace Bettascape.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Bettascape: a live aquarium wallpaper.");
        root.Options.Add(WallpaperCommand.WallpaperOption);
        root.Options.Add(WallpaperCommand.MonitorOption);
        root.Subcommands.Add(AutostartCommand.Create());
        root.SetAction(result =>
        {
            if (result.GetValue(WallpaperCommand.WallpaperOption))
                return WallpaperCommand.Run(result.GetValue(WallpaperCommand.MonitorOption), [], Console.Error);
            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
