using System.Diagnostics;
using System.Numerics;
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
    private static readonly TimeSpan PausedTick = TimeSpan.FromMilliseconds(100);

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

        bool stop = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        SceneRenderer? renderer = null;
        SensorProvider? sensors = null;
        DesktopHost? host = null;
        try
        {
            host = new DesktopHost(new PreferenceStore(options.PrefsPath, log), log);
            host.Register();
            var world = new World(new WorldOptions
            {
                Log = log,
                Display = new DisplaySettings(surface.PixelWidth, surface.PixelHeight),
            });
            sensors = SensorProviders.Attach(world, options.Sensor);
            AquariumScene.Build(world, new AquariumSceneOptions { ShowFps = options.ShowFps });
            renderer = new SceneRenderer(log);
            var shell = new DesktopShell(host.Settings, host.Toasts, host, world, AquariumScene.BridgeObjectName, new IntentOpener(log), log);
            host.AttachShell(shell);
            var sizes = new SurfaceSizeReporter(host);
            error.WriteLine($"bettascape: wallpaper on output {index} ({output}), Wayland layer surface {surface.PixelWidth}x{surface.PixelHeight}.");
            Loop(connection, surface, world, renderer, shell, sizes, options.Frames, () => stop, error);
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

    private static void Loop(WaylandConnection connection, WaylandLayerSurface surface, World world, SceneRenderer renderer,
        DesktopShell shell, SurfaceSizeReporter sizes, int maxFrames, Func<bool> stop, TextWriter error)
    {
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        long drawn = 0;
        bool wasVisible = true;
        var down = new (int, Vector2)[1];
        while (!stop())
        {
            if (!connection.Pump(0) || surface.Closed) return;
            var display = world.Display;
            int w = surface.PixelWidth, h = surface.PixelHeight;
            if (display.SurfaceSize != (w, h)) display.SetSurfaceSize(w, h);
            bool visible = surface.Visible;
            if (visible != wasVisible)
            {
                wasVisible = visible;
                error.WriteLine($"bettascape: Wallpaper state: {(visible ? "wallpaper" : "invisible")}");
            }
            if (!visible || !surface.ReadyForFrame)
            {
                if (!visible)
                {
                    try { shell.BeginFrame(new DesktopWindowState(w, h, Minimized: true, Hidden: true)); }
                    catch (Exception ex) { world.Log.Error($"Paused tick failed: {ex.Message}", ex); }
                }
                // Wait for the compositor's next frame request (or a settings change) without spinning.
                if (!connection.Pump(visible ? 50 : (int)PausedTick.TotalMilliseconds)) return;
                if (!visible)
                {
                    last = clock.ElapsedTicks;
                    pacer.Reset();
                }
                continue;
            }

            long now = clock.ElapsedTicks;
            float dt = Math.Clamp((float)((now - last) / (double)Stopwatch.Frequency), 0f, FrameLoop.MaxDeltaTime);
            last = now;
            try
            {
                sizes.Report(w, h);
                shell.BeginFrame(new DesktopWindowState(w, h, Minimized: false, Hidden: false));
                FeedPointer(connection.Pointer, surface, world, down);
                world.Step(dt);
                world.RunGui();
            }
            catch (Exception ex)
            {
                world.Log.Error($"Frame step failed: {ex.Message}", ex);
            }

            try
            {
                surface.BeginDraw();
                BeginWindowSpace(surface.PixelWidth, surface.PixelHeight);
                renderer.Draw(world, surface.PixelWidth, surface.PixelHeight);
                Rlgl.DrawRenderBatchActive();
                surface.Present();
            }
            catch (WaylandException)
            {
                throw;
            }
            catch (Exception ex)
            {
                world.Log.Error($"Drawing the frame failed: {ex.Message}", ex);
            }
            drawn++;
            if (maxFrames > 0 && drawn >= maxFrames) return;
            pacer.Wait(FramePacer.Interval(display.VSyncCount, display.TargetFrameRate, RefreshRate(surface)));
        }
    }

    /// <summary>What a window's begin-drawing sets up: the viewport and a pixel projection with the origin top left.</summary>
    private static void BeginWindowSpace(int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void FeedPointer(WaylandPointer? pointer, WaylandLayerSurface surface, World world, (int, Vector2)[] down)
    {
        var input = world.Pointer;
        var (rw, rh) = world.Display.Resolution;
        if (pointer is null || pointer.Focus != surface.SurfaceHandle)
        {
            pointer?.Take();
            input.FeedMouse(input.MousePosition, inside: false, 0f);
            input.Feed([]);
            return;
        }
        var (buttons, wheel) = pointer.Take();
        float sw = Math.Max(1, surface.Width), sh = Math.Max(1, surface.Height);
        var pos = new Vector2((float)(pointer.X / sw * rw), (float)((sh - pointer.Y) / sh * rh));
        input.FeedMouse(pos, inside: true, (float)-wheel);
        // A press and release within one frame still count as one frame held.
        bool held = pointer.LeftDown || buttons.Any(b => b.Code == WaylandPointer.ButtonLeft && b.Pressed);
        if (held)
        {
            down[0] = (0, pos);
            input.Feed(down);
        }
        else
        {
            input.Feed([]);
        }
    }

    private static double RefreshRate(WaylandLayerSurface surface) =>
        surface.Output.RefreshMilliHz > 0 ? surface.Output.RefreshMilliHz / 1000.0 : 60.0;

    private static int IndexOf(WaylandConnection connection, WaylandOutput output)
    {
        for (int i = 0; i < connection.Outputs.Count; i++)
            if (ReferenceEquals(connection.Outputs[i], output)) return i;
        return 0;
    }
}
