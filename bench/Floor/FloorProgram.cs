using System.Diagnostics;
using System.Runtime.InteropServices;
using Bettascape.Bench.Harness;
using Raylib_cs;

namespace Bettascape.Bench.Floor;

/// <summary>
/// The floor of a drawn frame: a Raylib window that clears and presents at a given size and
/// rate, with the same sleeping pacer idea as the wallpaper. Nothing is cheaper and still a frame.
/// </summary>
internal static partial class FloorProgram
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        var fps = o.Int("fps", 60);
        var seconds = o.Double("seconds", 0);
        var maxFrames = o.Int("frames", 0);
        var (w, h) = o.Size("size", (1280, 720));
        // As the scene clears: colour, depth and stencil in one call. Raylib's clear leaves the
        // stencil, which Mesa's software rasteriser keeps by rewriting every depth value.
        bool clearAll = o.Flag("clear-all");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // What a multisampled window alone costs (the wallpaper asks for one).
        if (o.Flag("msaa")) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(w, h, "bettascape floor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("floor: no window (is DISPLAY set?)");
            return 2;
        }
        // Raylib's own limiter busy-waits the end of each frame; ours sleeps.
        Raylib.SetTargetFPS(0);
        var pacer = new SleepingPacer(fps);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        var background = new Color(12, 40, 60, 255);
        while (!Raylib.WindowShouldClose() && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds) && (maxFrames <= 0 || frames < maxFrames))
        {
            Raylib.BeginDrawing();
            if (clearAll)
            {
                Rlgl.ClearColor(background.R, background.G, background.B, background.A);
                glClear(0x4000 | 0x0100 | 0x0400);
            }
            else
            {
                Raylib.ClearBackground(background);
            }
            Raylib.EndDrawing();
            frames++;
            pacer.Wait();
        }
        Raylib.CloseWindow();
        Console.WriteLine($"floor: {frames} frames in {clock.Elapsed.TotalSeconds:F2} s");
        return 0;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
