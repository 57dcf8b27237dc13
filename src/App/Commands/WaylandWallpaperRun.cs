using System.Diagnostics;
using System.Runtime.InteropServices;
using Bettascape.App.Hosting;
using Bettascape.App.Integration;
using Bettascape.Desktop;
using Bettascape.Desktop.Wayland;
using Bettascape.Engine;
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

    /// <summary>Exit code when the compositor ends under the wallpaper (a session's end, a crash).</summary>
    public const int CompositorEndedExitCode = 3;

    public static int Run(WaylandConnection connection, WaylandOutput output, WallpaperRequest request, RunOptions options, TextWriter error)
    {
        int index = IndexOf(connection, output);
        string display = "wayland:" + Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        using var instance = WallpaperCommand.TakeLock(display, WaylandOutputWatch.NameOf(output), $"output {output} of {display}", error);
        if (instance is null) return 1;
        using var egl = new EglContext(connection);
        string layer = WaylandLayerChoice.Requested(request, options);
        using var surface = new WaylandLayerSurface(connection, egl, output, WaylandLayerChoice.StartOnBottom(layer, out _));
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

        RunSession? session = null;
        bool stop = false;
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            Volatile.Write(ref stop, true);
            Volatile.Read(ref session)?.Loop.Stop();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var cover = new WaylandCoverWatch(connection, output, error, () => (surface.Width, surface.Height));
        var frameSurface = new WaylandFrameSurface(connection, surface, () => cover.Covered);
        try
        {
            var frames = new SurfaceFrames(surface, error) { Layer = layer };
            var opened = RunSession.OpenOn(options with { ConfigureHost = host => ConnectDesktopSection(host, cover, frames, request) }, frameSurface, frames);
            Volatile.Write(ref session, opened);
            frames.FramesDrawn = () => opened.Loop.FramesDrawn;
            AttachCpuPresenter(opened, connection, surface, frameSurface);
            // Asked for while the pointer is over the gear too: a compositor gives an on-demand
            // surface the keyboard on the click itself, so Escape right after the click is ours.
            var shell = opened.Binding.Shell;
            var binding = opened.Binding;
            frames.KeyboardWanted = () => shell.PanelOpen || binding.PointerCaptured;
            error.WriteLine($"bettascape: wallpaper on output {index} ({output}), Wayland layer surface {surface.PixelWidth}x{surface.PixelHeight} on the {(surface.OnBottomLayer ? "bottom" : "background")} layer.");
            if (!Volatile.Read(ref stop)) opened.Run();
            if (frameSurface.ConnectionLost)
            {
                error.WriteLine($"bettascape: the Wayland compositor has ended (its connection closed); the wallpaper on output {output} ends with it.");
                return CompositorEndedExitCode;
            }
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
            Volatile.Read(ref session)?.Dispose();
            Rlgl.GlClose();
        }
    }

    // On a software rasteriser, frames at half scale are composed on the CPU and shown from
    // shared memory: an EGL stretch over the whole output costs more there.
    private static void AttachCpuPresenter(RunSession session, WaylandConnection connection, WaylandLayerSurface surface, WaylandFrameSurface frameSurface)
    {
        if (!session.Renderer.SoftwareRasteriser) return;
        if (!RunSession.CpuPresentAllowed)
        {
            session.Log.Info($"Frames go through EGL only: {RunSession.CpuPresentVariable} is off.");
            return;
        }
        if (WaylandShmPresenter.TryCreate(connection, surface, session.Log, out string problem) is { } presenter)
        {
            frameSurface.PresentInstead = session.ComposeOnCpuThrough(presenter);
            session.Log.Info("Frames at half scale are composed on the CPU and shown through wl_shm buffers.");
        }
        else
        {
            session.Log.Info($"Frames go through EGL only: {problem}.");
        }
    }

    // The panel's desktop section shows, as on X11: the stored choice is followed at once; one given
    // on the command line holds until the setting changes while the wallpaper runs.
    private static void ConnectDesktopSection(Bettascape.Host.DesktopHost host, WaylandCoverWatch cover, SurfaceFrames frames, WallpaperRequest request)
    {
        var desktop = host.Settings.Desktop;
        desktop.PauseWhenCoveredChanged += words => cover.Policy = WallpaperCommand.ParsePause(words);
        desktop.Show(request.PauseWhenCovered is { } given ? WallpaperCommand.PauseWords(given) : null, null, Bettascape.Host.Settings.HostDesktops.Wayland);
        cover.Policy = WallpaperCommand.ParsePause(desktop.PauseWhenCoveredNow);
        // The layer chosen in the panel (or by `prefs set`) while it runs; the command line's holds until then.
        var layer = host.Settings.Host[Bettascape.Host.Settings.HostSettings.Layer];
        if (request.Layer is { } givenLayer) layer.SetOverride(Bettascape.Host.Settings.PreferenceValue.FromString(givenLayer));
        layer.Changed += v => frames.Layer = v.Text ?? "auto";
        var faster = host.Settings.Host[Bettascape.Host.Settings.HostSettings.FasterWhilePointerMoves];
        faster.Changed += v => frames.Pacing.FasterWhilePointerMoves = v.Bool;
        frames.Pacing.FasterWhilePointerMoves = faster.Now.Bool;
    }

    // The layer surface's own part of each frame, after the host's: the keyboard only while the
    // settings panel is open, a line on the error stream whenever the surface is shown or hidden,
    // and, on the automatic layer, a look now and then for a background program started after it.
    private sealed class SurfaceFrames(WaylandLayerSurface surface, TextWriter error) : IFrameParticipant, IKeyboardOnDemand
    {
        private static readonly TimeSpan OtherBackgroundLook = TimeSpan.FromSeconds(3);
        private readonly Stopwatch _sinceLook = Stopwatch.StartNew();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _wasVisible = true;
        private (int Width, int Height, double Scale) _drawn = (surface.PixelWidth, surface.PixelHeight, surface.Scale);

        public Func<bool>? KeyboardWanted { get; set; }

        private volatile string _layer = "auto";
        private string _applied = "";

        /// <summary>"auto", "background" or "bottom"; any thread (the setting changes on the host's); applied on the frame loop.</summary>
        public string Layer
        {
            get => _layer;
            set => _layer = value;
        }

        public Func<long>? FramesDrawn { get; set; }

        /// <summary>The desktop's frame-rate rules, the same as on X11: the setting is the ceiling; the pointer moving may raise it only where the user turned that on.</summary>
        public DesktopPacing Pacing { get; } = new();

        public int FrameRate(int target)
        {
            int refresh = surface.Output.RefreshMilliHz > 0 ? (int)Math.Round(surface.Output.RefreshMilliHz / 1000.0) : 60;
            int rate = Pacing.FrameRate(target, refresh, _clock.Elapsed.TotalSeconds);
            // At the refresh rate or above, the compositor's frame requests pace the frames: a sleep
            // of our own on top, out of step with them, made every other frame wait a refresh more.
            return rate >= refresh ? 0 : rate;
        }

        public void HostFrame(FrameInput input, World world)
        {
            Pacing.ObservePointer(input.Position, input.CursorInside, _clock.Elapsed.TotalSeconds);
            Report(visible: true);
            ReportSize();
            surface.SetKeyboardInteractivity(KeyboardWanted?.Invoke() == true);
            LookForOtherBackground();
        }

        public void PausedTick(World world)
        {
            Report(visible: false);
            surface.SetKeyboardInteractivity(KeyboardWanted?.Invoke() == true);
            LookForOtherBackground();
        }

        private void LookForOtherBackground()
        {
            string layer = _layer;
            if (!surface.CanChangeLayer) return;
            if (layer != _applied)
            {
                // A new choice takes effect at once; the first is the one the surface was made with.
                bool first = _applied.Length == 0;
                _applied = layer;
                bool wasBottom = surface.OnBottomLayer;
                if (layer != "auto") surface.MoveToLayer(layer == "bottom");
                else if (!first) surface.MoveToLayer(WaylandLayerChoice.FindOther() is not null);
                if (surface.OnBottomLayer != wasBottom)
                    error.WriteLine($"bettascape: the aquarium moves to the {(surface.OnBottomLayer ? "bottom" : "background")} layer (host.Layer {layer}).");
            }
            if (layer != "auto" || surface.OnBottomLayer || _sinceLook.Elapsed < OtherBackgroundLook) return;
            _sinceLook.Restart();
            if (WaylandLayerChoice.FindOther() is not { } other) return;
            surface.MoveToLayer(bottom: true);
            error.WriteLine(WaylandLayerChoice.Line(other));
        }

        // A compositor may say the surface's scale only once it is shown (KWin's fractional scale
        // comes after the first frame): the size drawn at is told again whenever it changes.
        private void ReportSize()
        {
            var now = (surface.PixelWidth, surface.PixelHeight, surface.Scale);
            if (now == _drawn) return;
            _drawn = now;
            error.WriteLine(FormattableString.Invariant($"bettascape: the surface on output {surface.Output} is drawn at {now.PixelWidth}x{now.PixelHeight} pixels (scale {now.Scale:0.###})."));
        }

        private void Report(bool visible)
        {
            if (visible == _wasVisible) return;
            _wasVisible = visible;
            // With the frames drawn so far: a pause is seen to draw nothing, and a resume to draw again.
            error.WriteLine($"bettascape: Wallpaper state: {(visible ? "wallpaper" : "invisible")} ({FramesDrawn?.Invoke() ?? 0} frames drawn)");
        }
    }

    private static int IndexOf(WaylandConnection connection, WaylandOutput output)
    {
        for (int i = 0; i < connection.Outputs.Count; i++)
            if (ReferenceEquals(connection.Outputs[i], output)) return i;
        return 0;
    }
}
