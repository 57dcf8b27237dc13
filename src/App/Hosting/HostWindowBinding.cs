using System.Diagnostics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host;
using Bettascape.Host.Shell;
using Bettascape.Host.Ui;
using Bettascape.Render;
using Bettascape.Render.ImGui;

namespace Bettascape.App.Hosting;

/// <summary>
/// Connects the desktop host to the window: draws the settings
/// overlay over the scene, reports the wallpaper state at each frame start and while the loop is
/// paused, and keeps the scene from the mouse while the overlay has it. Frame-loop thread.
/// </summary>
public sealed class HostWindowBinding : IDisposable
{
    private readonly DesktopHost _host;
    private readonly ImGuiRenderer _imgui;
    private readonly SettingsOverlay _overlay;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastOverlayTicks;
    private bool _disposed;

    private HostWindowBinding(DesktopHost host, DesktopShell shell, ImGuiRenderer imgui)
    {
        _host = host;
        Shell = shell;
        _imgui = imgui;
        _overlay = new SettingsOverlay(shell);
    }

    /// <summary>The window side of the host: the panel, the state, gestures and scrolling.</summary>
    public DesktopShell Shell { get; }

    /// <param name="scrollTarget">The scene object carrying the bridge component; scroll messages go to it by name.</param>
    /// <param name="openSettings">Open the settings panel at once.</param>
    public static HostWindowBinding Attach(DesktopHost host, World world, RenderWindow window, FrameLoop loop, SceneRenderer renderer, string scrollTarget, bool openSettings, Log log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(log);
        var shell = new DesktopShell(host.Settings, host.Toasts, host, world, scrollTarget, new IntentOpener(log), log);
        host.AttachShell(shell);
        var binding = new HostWindowBinding(host, shell, new ImGuiRenderer());
        loop.FrameStarting += _ => shell.BeginFrame(new DesktopWindowState(window.SurfaceWidth, window.SurfaceHeight, Minimized: false, Hidden: false));
        // The loop pauses while the window is minimised or hidden: the wallpaper is then invisible.
        loop.PausedTick += _ => shell.BeginFrame(new DesktopWindowState(window.SurfaceWidth, window.SurfaceHeight, Minimized: true, Hidden: window.Hidden));
        loop.PointerCaptured = () => binding._imgui.WantsMouse;
        renderer.DrawingOverlay += (_, _) => binding.DrawOverlay();
        if (openSettings) shell.OpenPanel();
        return binding;
    }

    private void DrawOverlay()
    {
        if (_disposed) return;
        long now = _clock.ElapsedTicks;
        float dt = _lastOverlayTicks == 0 ? 1f / 60f : (float)((now - _lastOverlayTicks) / (double)Stopwatch.Frequency);
        _lastOverlayTicks = now;
        _imgui.NewFrame(dt);
        try
        {
            _overlay.Draw(now / (double)Stopwatch.Frequency);
        }
        finally
        {
            // An ImGui frame begun must be ended, or the next one fails.
            _imgui.Render();
        }
    }

    /// <summary>Frees the overlay's GPU objects; before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _imgui.Dispose();
    }
}
