using System.Diagnostics;
using System.Runtime.InteropServices;
using Bettascape.App.Hosting;
using Bettascape.App.Integration;
using Bettascape.Content;
using Bettascape.Desktop.Wayland;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Bettascape.Host;
using Bettascape.Host.Preferences;
using Bettascape.Host.Shell;
using Bettascape.Render;
using Raylib_cs;

namespace Bettascape.App.Commands;

/// <summary>
/// The wallpaper on one Wayland output: the same host, scene and renderer as in a window, drawn
/// on a background-layer surface. It draws when the compositor asks for a frame and the frame
/// rate allows, and sleeps while the compositor asks for none (the output is covered or off).
/// </summary>
internal static class WaylandWallpaperRun
{
    private static readonly TimeSpan ConfigureLimit = TimeSpan.FromSeconds(10);

    public static int Run(WaylandConnection connection, WaylandOutput output, RunOptions options, TextWriter error)
    {
        int index = IndexOf(connection, output);
        string display = "wayland:" + Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        using var instance = WallpaperInstanceLock.TryTake(display, index);
        if (instance is null)
        {
            error.WriteLine($"bettascape: the wallpaper already runs on output {output} of {display}.");
            return 1;
        }
        var log = new Log(LogLevel.Info);
        log.AddSink(new LevelFilterSink(new StandardErrorSink(), LogLevel.Warning));

        using var egl = new EglContext(connection);
        using var surface = new WaylandLayerSurface(connection, egl, output);
        var clock = Stopwatch.StartNew();
        while (!surface.Configured && !surface.Closed && clock.Elapsed < ConfigureLimit)
            if (!connection.Pump(100)) break;
        if (!surface.Configured)
        {
            error.WriteLine($"bettascape: the compositor did not give output {output} a background surface.");
            return 1;
        }
        surface.BeginDraw();
        egl.LoadRendererGl(surface.PixelWidth, surface.PixelHeight);

        FrameLoop? loop = null;
        bool stop = false;
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            Volatile.Write(ref stop, true);
            Volatile.Read(ref loop)?.Stop();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        SceneRenderer? renderer = null;
        SensorProvider? sensors = null;
        DesktopHost? host = null;
        try
        {
            var world = new World(new WorldOptions
            {
                Log = log,
                Display = new DisplaySettings(surface.PixelWidth, surface.PixelHeight),
            });
            // The host registers before the scene is built, so the bridge finds it when it connects.
            host = new DesktopHost(new PreferenceStore(options.PrefsPath, log), log);
            host.Register(world.HostClasses);
            sensors = SensorProviders.Attach(world, options.Sensor);
            AquariumScene.Build(world, new AquariumSceneOptions { ShowFps = options.ShowFps });
            renderer = new SceneRenderer(log);
            var shell = new DesktopShell(host.Settings, host.Toasts, host, world, AquariumScene.BridgeObjectName, new IntentOpener(log), log);
            host.AttachShell(shell);
            var sizes = new SurfaceSizeReporter(host);
            error.WriteLine($"bettascape: wallpaper on output {index} ({output}), Wayland layer surface {surface.PixelWidth}x{surface.PixelHeight}.");
            var frames = new FrameLoop(new WaylandFrameSurface(connection, surface), renderer, world);
            frames.Add(new HostFrames(shell, sizes, surface, error));
            Volatile.Write(ref loop, frames);
            if (!Volatile.Read(ref stop)) frames.Run(options.Frames);
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"bettascape: {ex.Message}");
            return 1;
        }
        catch (WaylandException ex)
        {
            error.WriteLine($"bettascape: {ex.Message}");
            return 1;
        }
        finally
        {
            sensors?.Dispose();
            renderer?.Dispose();
            host?.Dispose();
            Rlgl.GlClose();
        }
    }

    // The host's part of each frame on the layer surface: the size report and the wallpaper state,
    // and a line on the error stream whenever the surface is shown or hidden.
    private sealed class HostFrames(DesktopShell shell, SurfaceSizeReporter sizes, WaylandLayerSurface surface, TextWriter error) : IFrameParticipant
    {
        private bool _wasVisible = true;

        public void HostFrame(FrameInput input, World world)
        {
            Report(visible: true);
            int w = surface.PixelWidth, h = surface.PixelHeight;
            sizes.Report(w, h);
            shell.BeginFrame(new DesktopWindowState(w, h, Minimized: false, Hidden: false));
        }

        public void PausedTick(World world)
        {
            Report(visible: false);
            shell.BeginFrame(new DesktopWindowState(surface.PixelWidth, surface.PixelHeight, Minimized: true, Hidden: true));
        }

        private void Report(bool visible)
        {
            if (visible == _wasVisible) return;
            _wasVisible = visible;
            error.WriteLine($"bettascape: Wallpaper state: {(visible ? "wallpaper" : "invisible")}");
        }
    }

    private static int IndexOf(WaylandConnection connection, WaylandOutput output)
    {
        for (int i = 0; i < connection.Outputs.Count; i++)
            if (ReferenceEquals(connection.Outputs[i], output)) return i;
        return 0;
    }
}
