using System.Numerics;
using Bettascape.Engine.Display;
using Bettascape.Engine.Input;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>
/// The one raylib window of the process: opening and closing, the surface size, full screen,
/// vertical sync, the frame's input and the paused state. Every member except
/// <see cref="Hidden"/> and <see cref="RequestClose"/> belongs to the thread that opened it.
/// </summary>
public sealed partial class RenderWindow : IFrameSurface, IDisposable
{
    private static int _open;
    private volatile bool _hidden;
    private volatile bool _closeRequested;
    private int _appliedVSync = -1;
    private bool _disposed;
    private bool _fullScreenKeys = true;

    private RenderWindow(int width, int height)
    {
        SurfaceWidth = width;
        SurfaceHeight = height;
    }

    /// <summary>The drawable size in pixels, as of the last <see cref="BeginFrame"/>.</summary>
    public int SurfaceWidth { get; private set; }

    public int SurfaceHeight { get; private set; }

    /// <summary>Raised on the frame loop, at the start of a frame, when the drawable size changed.</summary>
    public event Action<int, int>? SurfaceSizeChanged;

    /// <summary>
    /// While set (by the host when the wallpaper is not visible, from any thread) the loop draws
    /// nothing and sleeps; a minimised window counts as hidden too.
    /// </summary>
    public bool Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }

    /// <summary>Whether the window system has minimised the window.</summary>
    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>Hidden, or minimised by the window system.</summary>
    public bool Paused => _hidden || IsMinimized;

    /// <summary>Whether the user closed the window or someone asked it to close.</summary>
    public bool ShouldClose => _closeRequested || Raylib.WindowShouldClose();

    /// <summary>The longest side the GL can draw a surface at (its maximum renderbuffer size); 0 when unknown.</summary>
    public int MaxSurfaceSide { get; private init; }

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Whether F11 and Escape may switch full screen (not for the desktop background).</summary>
    public bool FullScreenKeys => _fullScreenKeys;

    /// <summary>
    /// The monitor's refresh rate in Hz, 60 when the window system does not say. Asking costs
    /// X round trips, so it is read again only every few seconds (the window may change monitor).
    /// </summary>
    public double RefreshRate
    {
        get
        {
            long now = Environment.TickCount64;
            if (_refreshRate <= 0 || now - _refreshReadAt > 3000)
            {
                int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                _refreshRate = hz > 0 ? hz : 60.0;
                _refreshReadAt = now;
            }
            return _refreshRate;
        }
    }

    private double _refreshRate;
    private long _refreshReadAt;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static RenderWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, but is {options.Width}x{options.Height}.");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DisplayUnavailableException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run it in a desktop session, or under xvfb-run.");
        if (Interlocked.Exchange(ref _open, 1) != 0)
            throw new InvalidOperationException("A window is already open in this process.");
        MallocTuning.Apply();
        DriverEnvironment.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Multisample && HardwareGlLikely()) flags |= ConfigFlags.Msaa4xHint;
        if (options.BeforeFirstShow != null) flags |= ConfigFlags.HiddenWindow | ConfigFlags.UndecoratedWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Volatile.Write(ref _open, 0);
            throw new DisplayUnavailableException("The window system refused to open a window (is the display reachable, with OpenGL 3.3?).");
        }
        if (options.BeforeFirstShow is { } beforeShow)
        {
            try
            {
                beforeShow();
            }
            catch
            {
                Raylib.CloseWindow();
                Volatile.Write(ref _open, 0);
                throw;
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        // Escape leaves full screen instead of quitting; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        var w = new RenderWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
        {
            _appliedVSync = 1,
            _fullScreenKeys = options.FullScreenKeys,
            MaxSurfaceSide = GlInfo.MaxSurfaceSide(),
        };
        if (options.FullScreen) w.ToggleFullScreen();
        return w;
    }

    /// <summary>
    /// Takes charge of a raylib window that someone else opened in this process (the desktop
    /// wallpaper's own window), so the frame loop can run in it; disposing closes it.
    /// </summary>
    public static RenderWindow Adopt()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("There is no open raylib window to adopt.");
        if (Interlocked.Exchange(ref _open, 1) != 0)
            throw new InvalidOperationException("A window is already open in this process.");
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RenderWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) { _appliedVSync = Raylib.IsWindowState(ConfigFlags.VSyncHint) ? 1 : 0 };
    }

    /// <summary>
    /// Whether a GPU driver will probably serve the window. Without one Mesa rasterises in
    /// software, where a multisampled window costs about a quarter of the frame even when the
    /// scene is only copied into it, so multisampling is asked for only when a GPU is there.
    /// </summary>
    public static bool HardwareGlLikely()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0") return false;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Asks the loop to end after the current frame; any thread (signal handlers).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Switches between the window and a borderless window covering the monitor.</summary>
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>
    /// Start of a frame: applies vertical sync, reports a changed surface size to
    /// <paramref name="display"/> and to <see cref="SurfaceSizeChanged"/>.
    /// </summary>
    public void BeginFrame(DisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(display);
        ApplyVSync(display.VSyncCount);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0)
        {
            bool changed = w != SurfaceWidth || h != SurfaceHeight;
            SurfaceWidth = w;
            SurfaceHeight = h;
            if (display.SurfaceSize != (w, h)) display.SetSurfaceSize(w, h);
            if (changed) SurfaceSizeChanged?.Invoke(w, h);
        }
    }

    /// <summary>Samples the window's input and feeds the scene's pointer from it (a loop of one's own, in tests).</summary>
    public void FeedPointer(PointerInput pointer, DisplaySettings display, bool captured = false)
    {
        SampleInput(_ownInput);
        _ownInput.FeedScene(pointer, display, captured);
    }

    private readonly FrameInput _ownInput = new();

    public void BeginDraw() => Raylib.BeginDrawing();

    /// <summary>Shows the frame another way when it returns true (a frame composed on the CPU); the swap is skipped then.</summary>
    public Func<bool>? PresentInstead { get; set; }

    public void Present()
    {
        if (PresentInstead?.Invoke() == true)
        {
            // What raylib's end of drawing does besides the swap: flush its batch and take in events.
            Rlgl.DrawRenderBatchActive();
            Raylib.PollInputEvents();
            return;
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Handles window events without drawing (while paused). Clicks meanwhile are dropped, so
    /// none made elsewhere while the wallpaper could not be seen counts once it can.
    /// </summary>
    public void PollEvents()
    {
        Raylib.PollInputEvents();
        DropButtonEvents();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    private void ApplyVSync(int vSyncCount)
    {
        int want = vSyncCount > 0 ? 1 : 0;
        if (want == _appliedVSync) return;
        // raylib only switches the swap interval off if it believes it is on, so set it first.
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        if (want == 0) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _appliedVSync = want;
    }
}
