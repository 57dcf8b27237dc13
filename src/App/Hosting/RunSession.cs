using Bettascape.App.Commands;
using Bettascape.Content;
using Bettascape.Desktop.X11;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Bettascape.Host;
using Bettascape.Host.Preferences;
using Bettascape.Render;

namespace Bettascape.App.Hosting;

/// <summary>
/// One run of the wallpaper in a window: the log, the window, the desktop host, the world with
/// its sensors and scene, the renderer and the frame loop with the host in it. It builds them in
/// order, and disposing ends them in the reverse order (GL objects before the window's context).
/// A desktop integration, when given, shapes the window and joins the loop; it stays the caller's.
/// </summary>
public sealed class RunSession : IDisposable
{
    private readonly FileLogSink? _fileSink;
    private readonly IButtonEventSource? _buttons;
    private bool _disposed;

    private RunSession(RunOptions options, Log log, FileLogSink? fileSink, RenderWindow window, IButtonEventSource? buttons)
    {
        Options = options;
        Log = log;
        _fileSink = fileSink;
        Window = window;
        _buttons = buttons;
        window.ButtonEvents = buttons;
    }

    public RunOptions Options { get; }

    public Log Log { get; }

    public RenderWindow Window { get; }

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
        var log = new Log(LogLevel.Info);
        log.AddSink(new LevelFilterSink(new StandardErrorSink(), LogLevel.Warning));
        FileLogSink? fileSink = null;
        try
        {
            fileSink = new FileLogSink(FileLogSink.DefaultPath());
            log.AddSink(fileSink);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file ({ex.Message}); logging to standard error only.");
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
        var session = new RunSession(options, log, fileSink, window, buttons);
        try
        {
            session.Build(integration);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    // The X server's own button events, so a click shorter than a frame counts; without X the window polls.
    private static IButtonEventSource? OpenButtonEvents(Log log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var buttons = XButtonEvents.TryOpen(out string problem);
        if (buttons is null) log.Info($"Mouse buttons are polled once a frame ({problem}); a click shorter than a frame may be missed.");
        return buttons;
    }

    private void Build(IWindowIntegration? integration)
    {
        World = new World(new WorldOptions
        {
            Log = Log,
            Display = new DisplaySettings(Window.SurfaceWidth, Window.SurfaceHeight),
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
        Log.Info($"GL: {Renderer.GlRenderer}; surfaces up to {Window.MaxSurfaceSide} pixels a side");
        Loop = new FrameLoop(Window, Renderer, World);
        Binding = HostWindowBinding.Attach(Host, World, Window, AquariumScene.BridgeObjectName, Options.OpenSettings, Log);
        var world = World;
        Binding.FrameTimeToggle = () => AquariumScene.SetFpsOverlay(world, !AquariumScene.IsFpsOverlayVisible(world));
        Loop.Add(Binding);
        if (integration is not null)
        {
            integration.Attach(Window);
            Loop.Add(integration);
        }
    }

    /// <summary>Runs the loop as the options say: until the window closes, or for the asked frames (returning the last when a screenshot is asked).</summary>
    public FrameImage? Run() => Loop.Run(Options.Frames, captureLast: Options.ScreenshotPath is not null);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Binding?.Dispose();
        Sensors?.Dispose();
        Renderer?.Dispose();
        Host?.Dispose();
        Window.ButtonEvents = null;
        Window.Dispose();
        _buttons?.Dispose();
        _fileSink?.Dispose();
    }
}
