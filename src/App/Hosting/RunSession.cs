using Bettascape.App.Commands;
using Bettascape.Content;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Bettascape.Host;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Render;

namespace Bettascape.App.Hosting;

/// <summary>
/// One run of the wallpaper: the log, the surface (a raylib window, or another window system's
/// surface the caller made), the desktop host, the world with its sensors and scene, the renderer
/// and the frame loop with the host in it. It builds them in order, and disposing ends them in
/// the reverse order (GL objects before the surface's context). A desktop integration, when
/// given, shapes the window and joins the loop; it stays the caller's, as a surface given does.
/// </summary>
public sealed class RunSession : IDisposable
{
    private readonly FileLogSink? _fileSink;
    private readonly IButtonEventSource? _buttons;
    private bool _disposed;

    private readonly RenderWindow? _window;

    private RunSession(RunOptions options, Log log, FileLogSink? fileSink, IFrameSurface surface, RenderWindow? window, IButtonEventSource? buttons)
    {
        Options = options;
        Log = log;
        _fileSink = fileSink;
        Surface = surface;
        _window = window;
        _buttons = buttons;
        if (window is not null) window.ButtonEvents = buttons;
    }

    public RunOptions Options { get; }

    public Log Log { get; }

    /// <summary>What the loop draws into and reads input from.</summary>
    public IFrameSurface Surface { get; }

    /// <summary>The raylib window of a run opened by <see cref="Open"/>.</summary>
    public RenderWindow Window => _window ?? throw new InvalidOperationException("This run draws on a surface of its caller's, not in a window.");

    public DesktopHost Host { get; private set; } = null!;

    public World World { get; private set; } = null!;

    public SensorProvider Sensors { get; private set; } = null!;

    public SceneRenderer Renderer { get; private set; } = null!;

    public FrameLoop Loop { get; private set; } = null!;

    public HostWindowBinding Binding { get; private set; } = null!;

    /// <summary>
    /// Opens the window and builds the run. Throws <see cref="DisplayUnavailableException"/> when
    /// no window can be opened and <see cref="InvalidOperationException"/> when a part cannot be
    /// made (an asked sensor that is missing) or <paramref name="checkWindow"/> refuses the open
    /// window with a reason; whatever was built by then is ended again.
    /// </summary>
    public static RunSession Open(RunOptions options, IWindowIntegration? integration = null, Func<RenderWindow, string?>? checkWindow = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (log, fileSink) = OpenLog();

        // The window library goes on after it failed to reach the display and crashes, so ask first.
        if (DisplayProblem() is { } noDisplay)
        {
            fileSink?.Dispose();
            throw new DisplayUnavailableException(noDisplay);
        }
        // Opened before the window: the X library must be made thread-safe before the window library connects.
        var buttons = OpenButtonEvents(log);
        var (width, height) = options.Size ?? (1280, 720);
        var windowOptions = new WindowOptions { Width = width, Height = height, FullScreen = options.FullScreen };
        RenderWindow window;
        try
        {
            window = RenderWindow.Open(integration?.ConfigureWindow(windowOptions) ?? windowOptions);
        }
        catch
        {
            buttons?.Dispose();
            fileSink?.Dispose();
            throw;
        }
        var session = new RunSession(options, log, fileSink, window, window, buttons);
        try
        {
            // Before anything is built on it: a refused window costs nothing more.
            if (checkWindow?.Invoke(window) is { } refused) throw new InvalidOperationException(refused);
            session.Build();
            // A window on a scaled X desktop draws its settings overlay at the desktop's scale.
            session.Loop.Input.UiScale = Bettascape.Desktop.X11.DesktopScale.OfDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            session.AttachCpuPresenter(window);
            if (integration is not null)
            {
                session.OfferKeyboard(integration);
                integration.Attach(window);
                session.Loop.Add(integration);
            }
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds the run on <paramref name="surface"/>, whose GL context is current with the
    /// renderer's GL state loaded; <paramref name="participant"/>, when given, joins the loop
    /// after the host. Throws <see cref="InvalidOperationException"/> when a part cannot be made;
    /// whatever was built by then is ended again. The surface stays the caller's.
    /// </summary>
    public static RunSession OpenOn(RunOptions options, IFrameSurface surface, IFrameParticipant? participant = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(surface);
        var (log, fileSink) = OpenLog();
        var session = new RunSession(options, log, fileSink, surface, window: null, buttons: null);
        try
        {
            session.Build();
            if (participant is not null)
            {
                session.OfferKeyboard(participant);
                session.Loop.Add(participant);
            }
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// On a software rasteriser under X11, frames drawn at half scale are composed on the CPU and
    /// shown through a shared-memory image: a GL stretch over the whole window costs more there.
    /// </summary>
    private void AttachCpuPresenter(RenderWindow window)
    {
        if (!Renderer.SoftwareRasteriser || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!CpuPresentAllowed)
        {
            Log.Info($"Frames go through GL only: {CpuPresentVariable} is off.");
            return;
        }
        if (XShmPresenter.TryCreateForThisProcess(Log, out string problem) is { } presenter)
        {
            window.PresentInstead = ComposeOnCpuThrough(presenter);
            Log.Info("Frames at half scale are composed on the CPU and shown through shared memory.");
        }
        else
        {
            Log.Info($"Frames go through GL only: {problem}.");
        }
    }

    /// <summary>Why the window cannot reach an X display (its only window system), or null; no variable set at all is the window's own message.</summary>
    private static string? DisplayProblem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? null
                : "this Wayland session has no XWayland (DISPLAY is not set), and the window needs X11: start XWayland to open the window; on a compositor with the layer shell (sway, Hyprland, KDE Plasma, river, labwc, wayfire; not GNOME or weston) --wallpaper draws the aquarium as the background instead.";
        }
        using var connection = XConnection.TryOpen(display, out string problem);
        return connection is null ? problem.TrimEnd('.') : null;
    }

    private static (Log Log, FileLogSink? File) OpenLog()
    {
        var log = new Log(LogLevel.Info);
        log.AddSink(new LevelFilterSink(new StandardErrorSink(), LogLevel.Warning));
        FileLogSink? fileSink = null;
        try
        {
            fileSink = new FileLogSink(XdgDirectories.Current.LogFile);
            log.AddSink(fileSink);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file ({ex.Message}); logging to standard error only.");
        }
        return (log, fileSink);
    }

    // The X server's own button events, so a click shorter than a frame counts; without X the window polls.
    private static IButtonEventSource? OpenButtonEvents(Log log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var buttons = XButtonEvents.TryOpen(out string problem);
        if (buttons is null) log.Info($"Mouse buttons are polled once a frame ({problem}); a click shorter than a frame may be missed.");
        return buttons;
    }

    // A desktop background that takes the keyboard on demand wants it while the settings panel is open.
    private void OfferKeyboard(IFrameParticipant participant)
    {
        if (participant is not IKeyboardOnDemand keyboard) return;
        var shell = Binding.Shell;
        keyboard.KeyboardWanted = () => shell.PanelOpen;
    }

    /// <summary>
    /// "SEED,FRAMES" in this variable holds the scene still after that many frames of 1/60 s from
    /// that seed (tests and benchmarks compare the pictures of two runs); null when unset or not so.
    /// </summary>
    public const string StillVariable = "BETTASCAPE_STILL";

    /// <summary>"off" in this variable keeps every frame on GL where it would be composed on the CPU (tests and benchmarks compare the two).</summary>
    public const string CpuPresentVariable = "BETTASCAPE_CPU_PRESENT";

    internal static (int Seed, int Frames)? StillFromEnvironment() =>
        Environment.GetEnvironmentVariable(StillVariable)?.Split(',') is [var seed, var frames]
        && int.TryParse(seed, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s)
        && int.TryParse(frames, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
            ? (s, f) : null;

    /// <summary>Whether frames may be composed on the CPU at all (not switched off by <see cref="CpuPresentVariable"/>).</summary>
    public static bool CpuPresentAllowed => Environment.GetEnvironmentVariable(CpuPresentVariable) != "off";

    /// <summary>
    /// Frames at half scale on a software rasteriser go to <paramref name="presenter"/>, which the
    /// renderer now owns; returns what the surface calls in place of its swap.
    /// </summary>
    public Func<bool> ComposeOnCpuThrough(ICpuPresenter presenter)
    {
        Renderer.CpuPresenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
        return Renderer.PresentComposedFrame;
    }

    private void Build()
    {
        var still = StillFromEnvironment();
        World = new World(new WorldOptions
        {
            Log = Log,
            Display = new DisplaySettings(Surface.SurfaceWidth, Surface.SurfaceHeight),
            Seed = still?.Seed ?? Environment.TickCount,
        });
        // The host registers before the scene is built, so the bridge finds it when it connects.
        Host = new DesktopHost(new PreferenceStore(Options.PrefsPath, Log), Log);
        Host.Register(World.HostClasses);
        Options.ConfigureHost?.Invoke(Host);
        Log.Info($"Settings: {Host.Preferences.FilePath}");
        Sensors = SensorProviders.Attach(World, Options.Sensor);
        // The scene's own frame-time overlay answers --show-fps and F3; it never holds the frame rate.
        AquariumScene.Build(World, new AquariumSceneOptions { ShowFps = Options.ShowFps });
        Renderer = new SceneRenderer(Log);
        Log.Info(_window is null ? $"GL: {Renderer.GlRenderer}" : $"GL: {Renderer.GlRenderer}; surfaces up to {_window.MaxSurfaceSide} pixels a side");
        Loop = new FrameLoop(Surface, Renderer, World) { StillAfter = still?.Frames };
        if (still is var (seed, frames)) Log.Info($"The scene is held still after {frames} frames from seed {seed} ({StillVariable}).");
        var renderer = Renderer;
        Loop.Add(ResolutionScaleSetting.Follow(Host.Settings.Host[HostSettings.ResolutionScale], Log,
            () => ResolutionScaleSetting.Automatic(renderer.SoftwareRasteriser, renderer.CpuPresenter is not null)));
        Binding = HostWindowBinding.Attach(Host, World, Surface, AquariumScene.BridgeObjectName, Options.OpenSettings, Log);
        var world = World;
        Binding.FrameTimeToggle = () => AquariumScene.SetFpsOverlay(world, !AquariumScene.IsFpsOverlayVisible(world));
        Loop.Add(Binding);
    }

    /// <summary>Runs the loop as the options say: until the window closes, or for the asked frames (returning the last when a screenshot is asked).</summary>
    public FrameImage? Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            return Loop.Run(Options.Frames, captureLast: Options.ScreenshotPath is not null);
        }
        finally
        {
            // A counter to check the frame rate against without timing single frames.
            var (w, h) = Renderer.LastRenderSize;
            Log.Info(FormattableString.Invariant(
                $"Frames: {Loop.FramesDrawn} drawn in {clock.Elapsed.TotalSeconds:F2} s; the last at {w}x{h}{ComposedNote()}."));
        }
    }

    // The fish's rectangle drawn at full size is told too: a picture of the output can be checked against it.
    private string ComposedNote()
    {
        if (!Renderer.LastFrameComposedOnCpu) return "";
        return Renderer.LastFullSizeRect is var (x, y, w, h)
            ? FormattableString.Invariant($", composed on the CPU with the fish's rectangle {w}x{h} at {x},{y} drawn at full size")
            : ", composed on the CPU";
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Binding?.Dispose();
        Sensors?.Dispose();
        Renderer?.Dispose();
        Host?.Dispose();
        if (_window is not null)
        {
            _window.ButtonEvents = null;
            _window.Dispose();
        }
        _buttons?.Dispose();
        _fileSink?.Dispose();
    }
}
