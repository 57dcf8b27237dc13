using System.Globalization;
using System.Runtime.InteropServices;
using Bettascape.Bench.Harness;
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Render;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Bench.Render;

/// <summary>
/// The authored aquarium drawn by the real window, renderer and frame loop, at a chosen frame
/// rate and resolution scale (set through the bridge, as the settings would), until SIGTERM.
/// </summary>
internal static class SceneProgram
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        int fps = o.Int("fps", 60);
        double scale = o.Double("scale", 1.0);
        var (w, h) = o.Size("size", (1280, 720));
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        RenderWindow window;
        try
        {
            window = RenderWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = false });
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"scene: {ex.Message}");
            return 2;
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; window.RequestClose(); });
        var world = new World(new WorldOptions { Log = log, Display = new DisplaySettings(window.SurfaceWidth, window.SurfaceHeight), Seed = 7 });
        AquariumScene.Build(world);
        var renderer = new SceneRenderer(log);
        var loop = new FrameLoop(window, renderer, world);
        loop.Add(new Settings(fps, scale));
        loop.Run();
        // GL objects go before the context does.
        renderer.Dispose();
        window.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene: {loop.FramesDrawn} frames at {fps} fps, scale {scale}"));
        return 0;
    }

    private sealed class Settings(int fps, double scale) : IFrameParticipant
    {
        private bool _applied;

        public void HostFrame(FrameInput input, World world)
        {
            // The bridge applies its display defaults in its creation step; set ours after it.
            if (_applied || world.Time.FrameCount < 1) return;
            _applied = true;
            VESK.setFPS(fps);
            // Without a host the bridge has no surface report to scale, so set the resolution itself.
            var (sw, sh) = world.Display.SurfaceSize;
            world.Display.SetResolution(Math.Max(1, (int)(sw * scale)), Math.Max(1, (int)(sh * scale)), false);
        }
    }
}
