using System.Diagnostics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host;
using Bettascape.Host.Shell;
using Bettascape.Host.Ui;
using Bettascape.Render;
using Bettascape.Render.ImGui;
using Raylib_cs;

namespace Bettascape.App.Hosting;

/// <summary>
/// The desktop host in the frame loop. Host frame: the surface size and wallpaper state go out,
/// ImGui starts its frame with the frame's input, and the shell gets the panel keys, right click,
/// taps and wheel that the GUI does not take (F3 too). Update: the settings overlay lays out its
/// widgets. Draw: the overlay's triangles, nothing else. Frame-loop thread.
/// </summary>
public sealed class HostWindowBinding : IFrameParticipant, IDisposable
{
    private readonly IFrameSurface _surface;
    private readonly ImGuiRenderer _imgui;
    private readonly SettingsOverlay _overlay;
    private readonly SurfaceSizeReporter _sizes;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastFrameTicks;
    private bool _disposed;

    private HostWindowBinding(DesktopHost host, DesktopShell shell, IFrameSurface surface, ImGuiRenderer imgui)
    {
        Shell = shell;
        _surface = surface;
        _imgui = imgui;
        _overlay = new SettingsOverlay(shell);
        _sizes = new SurfaceSizeReporter(host);
    }

    /// <summary>The window side of the host: the panel, the state, gestures and scrolling.</summary>
    public DesktopShell Shell { get; }

    /// <summary>What F3 does (shows or hides the frame-time overlay); nothing when null.</summary>
    public Action? FrameTimeToggle { get; set; }

    /// <summary>The GUI has the mouse this frame (asked after the host frame, so for this frame's pointer).</summary>
    public bool PointerCaptured => !_disposed && _imgui.WantsMouse;

    /// <summary>Builds the shell and the overlay; needs the open window.</summary>
    /// <param name="scrollTarget">The scene object carrying the bridge component; scroll messages go to it by name.</param>
    /// <param name="openSettings">Open the settings panel at once.</param>
    public static HostWindowBinding Attach(DesktopHost host, World world, IFrameSurface surface, string scrollTarget, bool openSettings, Log log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(log);
        var shell = new DesktopShell(host.Settings, host.Toasts, host, world, scrollTarget, new IntentOpener(log), log);
        host.AttachShell(shell);
        var binding = new HostWindowBinding(host, shell, surface, new ImGuiRenderer());
        if (openSettings) shell.OpenPanel();
        return binding;
    }

    public void HostFrame(FrameInput input, World world)
    {
        if (_disposed) return;
        _sizes.Report(_surface.SurfaceWidth, _surface.SurfaceHeight);
        Shell.BeginFrame(new DesktopWindowState(_surface.SurfaceWidth, _surface.SurfaceHeight, Minimized: false, Hidden: false));
        // The overlay lays out in its own units, the insets come in window pixels.
        float scale = input.UiScale > 0f ? input.UiScale : 1f;
        var insets = input.Insets;
        Shell.Insets = new Bettascape.Engine.Display.EdgeInsets(insets.Left / scale, insets.Top / scale, insets.Right / scale, insets.Bottom / scale);

        long now = _clock.ElapsedTicks;
        float dt = _lastFrameTicks == 0 ? 1f / 60f : (float)((now - _lastFrameTicks) / (double)Stopwatch.Frequency);
        _lastFrameTicks = now;
        // ImGui's frame starts here so that whether it has the mouse is known for this frame's pointer.
        _imgui.NewFrame(dt, input, _surface.SurfaceWidth, _surface.SurfaceHeight);
        bool typing = _imgui.WantsTextInput;
        var pointer = new ShellPointer(
            input.Position,
            input.Left.Held,
            input.Right.Pressed,
            input.Wheel.Y,
            input.KeyPressed(KeyboardKey.S),
            input.KeyPressed(KeyboardKey.Escape) && !_imgui.PopupOpen,
            _imgui.WantsMouse,
            typing);
        Shell.ProcessPointer(pointer, now / (double)Stopwatch.Frequency);
        if (input.KeyPressed(KeyboardKey.F3)) FrameTimeToggle?.Invoke();
    }

    public void UpdateGui(World world)
    {
        if (_disposed || !_imgui.InFrame) return;
        try
        {
            _overlay.Draw();
        }
        finally
        {
            // An ImGui frame begun must be ended, or the next one fails.
            _imgui.EndFrame();
        }
    }

    public void DrawOverlay(int width, int height)
    {
        if (_disposed) return;
        // The update was skipped (it failed before the GUI): end the frame so the next can start.
        if (_imgui.InFrame) _imgui.EndFrame();
        _imgui.DrawFrame();
    }

    // The loop pauses while the window is minimised or hidden: the wallpaper is then invisible.
    public void PausedTick(World world)
    {
        if (_disposed) return;
        Shell.BeginFrame(new DesktopWindowState(_surface.SurfaceWidth, _surface.SurfaceHeight, Minimized: true, Hidden: _surface.Hidden));
    }

    /// <summary>Frees the overlay's GPU objects; before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _imgui.Dispose();
    }
}
