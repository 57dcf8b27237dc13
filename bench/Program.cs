/*
 * Picks one benchmark by the first command-line word and hands it the remaining words. Main looks
 * the word up in the Commands table, and the number the chosen runner returns becomes the process
 * exit code. The help text is printed from the same table, so a new row is enough to make a
 * benchmark both runnable and listed.
 */
using Bettascape.Bench.Drawn;
using Bettascape.Bench.Floor;
using Bettascape.Bench.Logic;
using Bettascape.Bench.Prefs;
using Bettascape.Bench.Parts;
using Bettascape.Bench.Startup;
using Bettascape.Bench.Render;

namespace Bettascape.Bench;

internal static class Program
{
    /// <summary>
    /// Main compares Name exactly, case included, and stops at the first match, so names need to
    /// stay distinct.
    /// </summary>
    private static readonly (string Name, string Help, Func<string[], int> Run)[] Commands =
    [
        ("logic", "the authored scene stepped headless: time and bytes allocated per frame", LogicBenchmark.Run),
        ("floor", "a window that only clears and presents (--fps N --seconds S --size WxH)", FloorProgram.Run),
        ("scene", "the aquarium through the real renderer and frame loop (--fps N --scale S --size WxH), until SIGTERM", SceneProgram.Run),
        ("render", "CPU per frame at 30 and 60 fps, scale 1 and 0.5, A B C D, under X", RenderBenchmark.Run),
        ("startup", "process start to first presented frame, and peak resident memory (/usr/bin/time -v)", StartupBenchmark.Run),
        ("parts", "what each part of the scene costs, switched off in turns in one process, under X", PartsBenchmark.Run),
        ("drawn", "CPU per drawn frame: wallpaper vs floor vs atlantis, A B A B, under X", DrawnBenchmark.Run),
        ("prefs", "one setting read and written: from the file per call vs the host's preference service, in turns", PrefsBenchmark.Run),
    ];

    private static int Main(string[] args)
    {
        // The settings screen's theme choices come from the scene, as in the program.
        Bettascape.App.Hosting.SceneChoices.Provide();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintHelp();
            // Help that was asked for exits 0; a bare call prints the same text but exits 2, like
            // an unknown name.
            return args.Length == 0 ? 2 : 0;
        }
        foreach (var (name, _, run) in Commands)
        {
            // The name itself is cut off: "render --rounds 5" reaches the runner as "--rounds 5".
            if (name == args[0]) return run(args[1..]);
        }
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        PrintHelp();
        return 2;
    }

    private static void PrintHelp()
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench -- <benchmark> [options]");
        foreach (var (name, help, _) in Commands) Console.WriteLine($"  {name,-10} {help}");
    }
}
