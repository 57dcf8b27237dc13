using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Shell;

/// <summary>
/// The desktop side of the host: the settings panel's open state, the wallpaper state, the
/// surface size, gestures and scrolling from the mouse, toasts and the desktop forms of the
/// other host services. Frame work runs on the frame loop; events go out through the channel.
/// </summary>
public sealed partial class DesktopShell
{
    private readonly IHostEventChannel _channel;
    private readonly World _world;
    private readonly string _scrollTarget;
    private readonly Log _log;
    private readonly IntentOpener _intents;

    private volatile bool _panelOpen;
    private volatile string _state = HostStateText.Wallpaper;

    /// <param name="scrollTarget">The name of the scene object that carries the bridge component; scroll messages go to it.</param>
    public DesktopShell(SettingsScreenModel settings, ToastBoard toasts, IHostEventChannel channel, World world, string scrollTarget, IntentOpener intents, Log log)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Toasts = toasts ?? throw new ArgumentNullException(nameof(toasts));
        _channel = channel ?? throw new ArgumentNullException(nameof(channel));
        _world = world ?? throw new ArgumentNullException(nameof(world));
        ArgumentException.ThrowIfNullOrEmpty(scrollTarget);
        _scrollTarget = scrollTarget;
        _intents = intents ?? throw new ArgumentNullException(nameof(intents));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public SettingsScreenModel Settings { get; }

    public ToastBoard Toasts { get; }

    /// <summary>Whether the settings panel is open.</summary>
    public bool PanelOpen => _panelOpen;

    /// <summary>The window's edges that the desktop's own panels and docks cover; the overlay keeps out of them.</summary>
    public Bettascape.Engine.Display.EdgeInsets Insets { get; set; }

    /// <summary>The state last reported: "invisible", "preferences" or "wallpaper".</summary>
    public string State => _state;

    /// <summary>Whether the window cannot be seen, so the frame loop should draw nothing and sleep.</summary>
    public bool IsInvisible => _state == HostStateText.Invisible;

    /// <summary>Opens the settings panel and reports it; any thread.</summary>
    public void OpenPanel()
    {
        lock (_panelLock)
        {
            if (_panelOpen) return;
            _panelOpen = true;
            _channel.Post("onPreferencesOpened");
        }
        UpdateState();
    }

    /// <summary>Closes the settings panel and reports it; any thread.</summary>
    public void ClosePanel()
    {
        lock (_panelLock)
        {
            if (!_panelOpen) return;
            _panelOpen = false;
            Settings.Cancel();
            _channel.Post("onPreferencesClosed");
        }
        UpdateState();
    }

    private readonly object _panelLock = new();
}
