using System.Diagnostics;
using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// The wallpaper's surface on one output: an opaque wl_surface on the background (or bottom)
/// layer, anchored to all four edges with no exclusive zone, sized by the compositor, drawn through
/// EGL or shown from shared memory (a frame composed on the CPU). It counts as visible while the
/// compositor asks for frames.
/// </summary>
public sealed class WaylandLayerSurface : IDisposable
{
    /// <summary>The layer surface's namespace, which compositors' rules match (Hyprland's layerrule, niri's layer-rule).</summary>
    public const string Namespace = "bettascape";

    /// <summary>How long a frame may go unanswered before the surface counts as hidden.</summary>
    public static readonly TimeSpan HiddenAfter = TimeSpan.FromMilliseconds(250);

    private const ZwlrLayerSurfaceV1.Anchor AnchorAll =
        ZwlrLayerSurfaceV1.Anchor.Top | ZwlrLayerSurfaceV1.Anchor.Bottom | ZwlrLayerSurfaceV1.Anchor.Left | ZwlrLayerSurfaceV1.Anchor.Right;

    private readonly WaylandConnection _connection;
    private readonly EglContext _egl;
    private readonly WlSurface _surface;
    private readonly ZwlrLayerSurfaceV1 _layer;
    private readonly HashSet<nint> _enteredOutputs = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private WlCallback? _frameCallback;
    private long _frameAskedAt;
    private nint _eglWindow;
    private nint _eglSurface;
    private int _bufferScale = 1;
    private readonly WpFractionalScaleV1? _fractional;
    private readonly WpViewport? _viewport;
    private uint _scale120;
    private int _sentBufferScale = 1;
    private (int Width, int Height) _destination;
    private bool _keyboard;

    public WaylandLayerSurface(WaylandConnection connection, EglContext egl, WaylandOutput output, bool bottomLayer = false)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        _egl = egl ?? throw new ArgumentNullException(nameof(egl));
        Output = output ?? throw new ArgumentNullException(nameof(output));
        _surface = connection.Compositor.CreateSurface();
        _surface.OnEnter = o => _enteredOutputs.Add(o);
        _surface.OnLeave = o => _enteredOutputs.Remove(o);
        // Where the compositor says the surface's own scale (1.5, 1.25...), the buffer is drawn at
        // exactly the output's pixels and the viewport shows it at the surface's size.
        if (connection.FractionalScale is var (scales, viewporter))
        {
            _fractional = scales.GetFractionalScale(_surface);
            _fractional.OnPreferredScale = scale => _scale120 = scale;
            _viewport = viewporter.GetViewport(_surface);
        }
        OnBottomLayer = bottomLayer;
        _layer = connection.LayerShell.GetLayerSurface(_surface, output.Proxy, bottomLayer ? ZwlrLayerShellV1.Layer.Bottom : ZwlrLayerShellV1.Layer.Background, Namespace);
        _layer.OnConfigure = OnConfigure;
        _layer.OnClosed = () => Closed = true;
        _layer.SetSize(0, 0); // the compositor chooses
        _layer.SetAnchor(AnchorAll);
        _layer.SetExclusiveZone(-1); // under panels, never pushed aside
        _layer.SetKeyboardInteractivity(ZwlrLayerSurfaceV1.KeyboardInteractivity.None);
        _surface.Commit(); // asking for the first configure
        connection.Flush();
        // Not every compositor closes a layer surface when its output goes; the registry always says.
        connection.OutputRemoved += OnOutputRemoved;
    }

    public WaylandOutput Output { get; }

    /// <summary>The wl_surface, to match pointer focus.</summary>
    public nint SurfaceHandle => _surface.Handle;

    /// <summary>Size in logical pixels from the last configure; 0 until the first.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Size of what is drawn, in device pixels.</summary>
    public int PixelWidth => Pixels(Width);

    public int PixelHeight => Pixels(Height);

    /// <summary>Device pixels per surface unit: the fractional scale where the compositor gives one, else the buffer scale.</summary>
    public double Scale => _scale120 > 0 ? _scale120 / 120.0 : _bufferScale;

    // The fractional scale protocol's rounding: half away from zero.
    private int Pixels(int size) => _scale120 > 0 ? (int)Math.Round(size * _scale120 / 120.0, MidpointRounding.AwayFromZero) : size * _bufferScale;

    public bool Configured { get; private set; }

    /// <summary>The compositor closed the surface, or its output went.</summary>
    public bool Closed { get; private set; }

    /// <summary>True while the compositor answers frame requests and the surface is on an output.</summary>
    public bool Visible =>
        Configured && !Closed && (_frameCallback is null || _clock.ElapsedTicks - _frameAskedAt < HiddenAfter.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Whether a new frame would be shown now: the last one has been taken by the compositor.</summary>
    public bool ReadyForFrame => Configured && !Closed && _frameCallback is null;

    /// <summary>Frames the compositor has asked for so far.</summary>
    public long FramesDone { get; private set; }

    /// <summary>Whether the surface is on the bottom layer (above other background programs) rather than the background one.</summary>
    public bool OnBottomLayer { get; private set; }

    /// <summary>Whether the layer can be changed while the surface lives (layer shell version 2 on).</summary>
    public bool CanChangeLayer => _layer.Version >= ZwlrLayerSurfaceV1.SetLayerSince;

    /// <summary>Moves the surface to the bottom layer (above other background programs) or back to the background one; from the next frame.</summary>
    public void MoveToLayer(bool bottom)
    {
        if (OnBottomLayer == bottom || Closed || !CanChangeLayer) return;
        _layer.SetLayer(bottom ? ZwlrLayerShellV1.Layer.Bottom : ZwlrLayerShellV1.Layer.Background);
        OnBottomLayer = bottom;
    }

    /// <summary>Whether the surface has asked for the keyboard.</summary>
    public bool KeyboardInteractive => _keyboard;

    /// <summary>Asks for keyboard events (while a settings panel is open) or gives them up.</summary>
    public void SetKeyboardInteractivity(bool on)
    {
        if (on == _keyboard || Closed) return;
        _keyboard = on;
        // "On demand" came with the fourth version; before it, "exclusive" on the background layer gives normal focus.
        _layer.SetKeyboardInteractivity(
            !on ? ZwlrLayerSurfaceV1.KeyboardInteractivity.None
            : _layer.Version >= 4 ? ZwlrLayerSurfaceV1.KeyboardInteractivity.OnDemand
            : ZwlrLayerSurfaceV1.KeyboardInteractivity.Exclusive);
        // Some compositors (sway 1.7) leave the keyboard on the surface, or nowhere, until a click:
        // the window that had it before gets it back, as on X11.
        if (!on && _connection.Keyboard?.Focus == _surface.Handle) _connection.HandBackKeyboard();
    }

    /// <summary>Makes the GL context current on this surface, creating its EGL window on first use.</summary>
    public void BeginDraw()
    {
        if (!Configured) throw new InvalidOperationException("The surface has not been configured by the compositor yet.");
        int scale = _scale120 > 0 ? 1 : Math.Max(1, Output.Scale);
        if (_eglWindow == 0)
        {
            _bufferScale = scale;
            _eglWindow = WaylandEgl.wl_egl_window_create(_surface.Handle, PixelWidth, PixelHeight);
            if (_eglWindow == 0) throw new WaylandException("cannot create the EGL window for the surface.");
            unsafe { _eglSurface = Egl.eglCreateWindowSurface(_egl.Display, _egl.Config, _eglWindow, null); }
            if (_eglSurface == 0) throw new WaylandException($"EGL cannot draw on the surface (EGL error 0x{Egl.eglGetError():X}).");
            _egl.MakeCurrent(_eglSurface);
            Egl.eglSwapInterval(_egl.Display, 0); // pacing is ours, by frame callbacks
        }
        else
        {
            if (scale != _bufferScale) _bufferScale = scale;
            WaylandEgl.wl_egl_window_resize(_eglWindow, PixelWidth, PixelHeight, 0, 0);
            _egl.MakeCurrent(_eglSurface);
        }
    }

    /// <summary>Shows what was drawn and asks the compositor to say when it wants the next frame.</summary>
    public void Present()
    {
        if (_eglSurface == 0) return;
        PrepareCommit();
        Egl.eglSwapBuffers(_egl.Display, _eglSurface); // attaches, damages and commits
        _connection.Flush();
    }

    /// <summary>
    /// Shows a frame of our own memory instead of EGL's (<paramref name="width"/> by
    /// <paramref name="height"/> device pixels, the surface's pixel size), with the same frame
    /// request, scale and viewport as a swap.
    /// </summary>
    internal void Present(WlBuffer buffer, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Closed) return;
        PrepareCommit();
        _surface.Attach(buffer, 0, 0);
        if (_surface.Version >= WlSurface.DamageBufferSince) _surface.DamageBuffer(0, 0, width, height);
        else _surface.Damage(0, 0, Width, Height);
        _surface.Commit();
        _connection.Flush();
    }

    // What goes with every commit of a frame: the request for the next, the viewport's size and the buffer's scale.
    private void PrepareCommit()
    {
        if (_frameCallback is null)
        {
            _frameCallback = _surface.Frame();
            _frameCallback.OnDone = OnFrameDone;
            _frameAskedAt = _clock.ElapsedTicks;
        }
        bool fractional = _viewport is not null && _scale120 > 0;
        if (fractional && _destination != (Width, Height))
        {
            _viewport!.SetDestination(Width, Height);
            _destination = (Width, Height);
        }
        // With the viewport the buffer is at scale 1 (its size need not divide by anything).
        int bufferScale = fractional ? 1 : _bufferScale;
        if (bufferScale != _sentBufferScale && _surface.Version >= WlSurface.SetBufferScaleSince)
        {
            _surface.SetBufferScale(bufferScale);
            _sentBufferScale = bufferScale;
        }
    }

    public void Dispose()
    {
        _connection.OutputRemoved -= OnOutputRemoved;
        if (_eglSurface != 0)
        {
            Egl.eglMakeCurrent(_egl.Display, 0, 0, 0);
            Egl.eglDestroySurface(_egl.Display, _eglSurface);
            _eglSurface = 0;
        }
        if (_eglWindow != 0)
        {
            WaylandEgl.wl_egl_window_destroy(_eglWindow);
            _eglWindow = 0;
        }
        _frameCallback?.Discard();
        _frameCallback = null;
        _viewport?.Destroy();
        _fractional?.Destroy();
        _layer.Destroy();
        _surface.Destroy();
        _connection.Flush();
    }

    private void OnOutputRemoved(WaylandOutput output)
    {
        if (ReferenceEquals(output, Output)) Closed = true;
    }

    private void OnConfigure(uint serial, uint width, uint height)
    {
        _layer.AckConfigure(serial);
        int w = (int)width, h = (int)height;
        w = w > 0 ? w : Math.Max(1, Output.Width / Math.Max(1, Output.Scale));
        h = h > 0 ? h : Math.Max(1, Output.Height / Math.Max(1, Output.Scale));
        if (!Configured || w != Width || h != Height) DeclareOpaque(w, h);
        Width = w;
        Height = h;
        Configured = true;
    }

    // Nothing shows through the aquarium, so the compositor need not draw what is under it.
    private void DeclareOpaque(int width, int height)
    {
        var region = _connection.Compositor.CreateRegion();
        region.Add(0, 0, width, height);
        _surface.SetOpaqueRegion(region);
        region.Destroy();
    }

    private void OnFrameDone(uint time)
    {
        _frameCallback?.Discard();
        _frameCallback = null;
        FramesDone++;
    }
}
