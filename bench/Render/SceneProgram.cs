using System.Globalization;
using System.Runtime.InteropServices;
using Bettascape.App.Hosting;
using Bettascape.Bench.Harness;
using Bettascape.Bench.Parts;
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Bettascape.Host;
using Bettascape.Host.Preferences;
using Bettascape.Render;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Bench.Render;

/// <summary>
/// The authored aquarium drawn by the real window, renderer and frame loop, at a chosen frame
/// rate and resolution scale (set through the bridge, as the settings would), until SIGTERM or
/// --seconds; with --parts, its parts switched off in turns and their costs printed at the end.
/// </summary>
internal static class SceneProgram
{
    public static int Run(string[] args)
    {
        var o = new Options(args);
        int fps = o.Int("fps", 60);
        double scale = o.Double("scale", 1.0);
        var (w, h) = o.Size("size", (1280, 720));
        double seconds = o.Double("seconds", 0);
        // Unseeded by default, as the wallpaper is: a fixed seed fixes the fish's path, and with it
        // how much of the window the fish and its fins cover.
        int seed = o.Int("seed", Environment.TickCount);
        var quality = Enum.Parse<RenderQuality>(o.Text("quality", "Auto"), ignoreCase: true);
        var parts = o.Flag("parts") ? new PartSwitcher(block: 6, skip: 2, warmupFrames: 120, only: o.Text("only", "")) : null;
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        RenderWindow window;
        try
        {
            window = RenderWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = o.Flag("resizable") });
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"scene: {ex.Message}");
            return 2;
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; window.RequestClose(); });
        // The wallpaper's settings come through the desktop host: with one (its settings file in a
        // temporary folder) the scene is framed and set up as the wallpaper shows it, and what the
        // wallpaper adds over this is its window side (panel, overlay, log file).
        DesktopHost? host = null;
        string? prefsDir = null;
        if (!o.Flag("no-host"))
        {
            prefsDir = Directory.CreateTempSubdirectory("bettascape-scene-").FullName;
            var store = new PreferenceStore(Path.Combine(prefsDir, "scene.prefs"), log);
            // The fish distance setting (0 nearest to 3), stored as the settings screen stores it
            // (list choices are text) before the scene reads its settings.
            if (o.Text("distance", "") is { Length: > 0 } distance) store.SetString("FishDistance_key", int.Parse(distance, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
            host = new DesktopHost(store, log);
        }
        var world = new World(new WorldOptions { Log = log, Display = new DisplaySettings(window.SurfaceWidth, window.SurfaceHeight), Seed = seed });
        // The host registers before the scene is built, so the bridge finds it when it connects.
        host?.Register(world.HostClasses);
        // The wallpaper's `--sensor none`: a still gyroscope. Without a provider the tilting view
        // falls back to the accelerometer's resting reading and frames the tank differently
        // (less sand in view), which made the scene cheaper than the wallpaper that draws it.
        using var sensors = o.Flag("no-sensor") ? null : SensorProviders.Attach(world, SensorSource.None);
        AquariumScene.Build(world);
        var renderer = new SceneRenderer(log) { Quality = quality };
        // As the wallpaper does on a software rasteriser: half-scale frames composed on the CPU (--gl-present keeps GL's).
        if (!o.Flag("gl-present") && renderer.SoftwareRasteriser
            && Bettascape.Desktop.X11.XShmPresenter.TryCreateForThisProcess(log, out _) is { } xshm)
        {
            renderer.CpuPresenter = xshm;
            window.PresentInstead = renderer.PresentComposedFrame;
        }
        parts?.Attach(renderer);
        var loop = new FrameLoop(window, renderer, world);
        var settings = new Settings(fps, scale, host is null ? null : new SurfaceSizeReporter(host), window, parts, seconds, loop);
        loop.Add(settings);
        // The wallpaper's window side too (panel, overlay, gestures): to tell its cost from the scene's.
        var binding = (o.Flag("binding") || o.Flag("binding-switch")) && host is not null
            ? HostWindowBinding.Attach(host, world, window, AquariumScene.BridgeObjectName, false, log)
            : null;
        // Or in blocks of frames in turns with frames without it, to measure what it adds per frame.
        var bindingSwitch = binding is not null && o.Flag("binding-switch") ? new BindingSwitch(binding, block: 6, skip: 2, warmupFrames: 120) : null;
        if (bindingSwitch is not null) loop.Add(bindingSwitch);
        else if (binding is not null) loop.Add(binding);
        var shots = o.Text("shots", "");
        if (shots.Length == 0)
        {
            loop.Run();
        }
        else
        {
            // The same frame at each quality, the world not stepped in between: for side-by-side crops.
            loop.Run(o.Int("frames", 600));
            Directory.CreateDirectory(shots);
            FrameImage Shot()
            {
                window.BeginDraw();
                renderer.Draw(world, window.SurfaceWidth, window.SurfaceHeight);
                var shot = renderer.Capture();
                window.Present();
                return shot;
            }
            foreach (var q in new[] { RenderQuality.Full, RenderQuality.VertexLit })
            {
                renderer.Quality = q;
                Shot().SavePng(Path.Combine(shots, q.ToString().ToLowerInvariant() + ".png"));
            }
            // The same frame through each present path: composed on the CPU, stretched by GL, and at full scale.
            renderer.Quality = quality;
            var cpuPresenter = renderer.CpuPresenter;
            if (cpuPresenter is not null) Shot().SavePng(Path.Combine(shots, "present-cpu.png"));
            if (renderer.LastFullSizeRect is { } fish) Console.WriteLine(FormattableString.Invariant($"scene: the fish drawn at full size in {fish.X},{fish.Y},{fish.Width},{fish.Height}"));
            Console.WriteLine(FormattableString.Invariant($"scene: {renderer.LastOutlined} renderers outlined in the half-size frame"));
            if (cpuPresenter is not null)
            {
                // The same frame with every thin part outlined, as before outlines were chosen by width.
                renderer.OutlineEveryThinPart = true;
                Shot().SavePng(Path.Combine(shots, "present-cpu-every-outline.png"));
                Console.WriteLine(FormattableString.Invariant($"scene: {renderer.LastOutlined} renderers outlined with every thin part outlined"));
                renderer.OutlineEveryThinPart = false;
            }
            renderer.CpuPresenter = null;
            Shot().SavePng(Path.Combine(shots, "present-gl.png"));
            var reduced = world.Display.Resolution;
            world.Display.SetResolution(window.SurfaceWidth, window.SurfaceHeight, fullScreen: true);
            Shot().SavePng(Path.Combine(shots, "present-full-scale.png"));
            world.Display.SetResolution(reduced.Width, reduced.Height, fullScreen: true);
            renderer.CpuPresenter = cpuPresenter;
        }
        // GL objects go before the context does.
        binding?.Dispose();
        renderer.Dispose();
        window.Dispose();
        host?.Dispose();
        if (prefsDir is not null) Directory.Delete(prefsDir, recursive: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene: {loop.FramesDrawn} frames at {fps} fps, scale {scale} (last drawn at {renderer.LastRenderSize.Width}x{renderer.LastRenderSize.Height}, offscreen: {renderer.LastFrameUsedOffscreenTarget}); GL renderer {renderer.GlRenderer}, quality {quality} (per-vertex lighting: {renderer.LightsPerVertex}); {renderer.LastDrawCalls} draw calls in the last frame"));
        parts?.Print(Console.Out);
        bindingSwitch?.Print(Console.Out);
        return 0;
    }

    private sealed class Settings(int fps, double scale, SurfaceSizeReporter? sizes, RenderWindow window, PartSwitcher? parts, double seconds, FrameLoop loop)
        : IFrameParticipant
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        public void HostFrame(FrameInput input, World world)
        {
            parts?.FrameStarting(world);
            if (seconds > 0 && _clock.Elapsed.TotalSeconds >= seconds) loop.Stop();
            sizes?.Report(window.SurfaceWidth, window.SurfaceHeight);
            // The bridge and the settings apply their own rate and resolution as they arrive;
            // ours win, set at every frame start (plain values, cheap to compare).
            if (world.Time.FrameCount < 1) return;
            if (world.Display.TargetFrameRate != fps) VESK.setFPS(fps);
            var (sw, sh) = world.Display.SurfaceSize;
            var want = (Math.Max(1, (int)(sw * scale)), Math.Max(1, (int)(sh * scale)));
            // Through the bridge, as the settings do: the bridge matches the resolution to its own
            // scale at every step, so a resolution set on the display directly lasts one frame.
            if (world.Display.Resolution != want) VESK.setResolutionScale((float)scale);
        }
    }
}
