using Bettascape.Engine.Interop;
using Bettascape.Host.Shell;
using Bettascape.Host.Settings;
using Bettascape.Host.Watching;

namespace Bettascape.Host;

// The settings screen the wallpaper selects, and the events it sends back.
public sealed partial class DesktopHost : ISettingsEvents
{
    private readonly object _partsLock = new();
    private SettingsScreenModel? _settings;
    private ToastBoard? _toasts;
    private volatile DesktopShell? _shell;

    /// <summary>The settings screen: the selected entries and layout, values, choosing.</summary>
    public SettingsScreenModel Settings
    {
        get
        {
            lock (_partsLock)
                return _settings ??= new SettingsScreenModel(Preferences, CallbackThread.Post, this, Log);
        }
    }

    /// <summary>The toasts shown over the scene.</summary>
    public ToastBoard Toasts
    {
        get
        {
            lock (_partsLock)
                return _toasts ??= new ToastBoard(() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        }
    }

    /// <summary>The window side (panel, state, gestures), once there is a window.</summary>
    public DesktopShell? Shell => _shell;

    /// <summary>Connects the window side; the services that need a window use it from now on, and the store counts its frames.</summary>
    public void AttachShell(DesktopShell shell)
    {
        ArgumentNullException.ThrowIfNull(shell);
        if (_shell is { } old) old.FrameStarted -= Preferences.FrameStarted;
        _shell = shell;
        shell.FrameStarted += Preferences.FrameStarted;
    }

    [HostMethod("setPreferenceName")]
    private void SetPreferenceName(string? name, string? excludeKeys) => Settings.SelectScreen(name, excludeKeys);

    [HostMethod("setPreferenceLayoutName")]
    private void SetPreferenceLayoutName(string? name) => Settings.SelectLayout(name);

    [HostMethod("setPreferenceKeysActivation")]
    private void SetPreferenceKeysActivation(string? enabledKeys, string? disabledKeys) => Settings.SetKeysActivation(enabledKeys, disabledKeys);

    [HostMethod("setResetButtonEnabled")]
    private void SetResetButtonEnabled(bool enabled) => Settings.ResetButtonEnabled = enabled;

    void ISettingsEvents.PreferenceChanged(string key) => Deliver("onPlayerPrefsChanged", key);

    void ISettingsEvents.PreferencesReset() => Deliver("onPlayerPrefsReset");

    // Already on the callback thread: deliver directly, once the wallpaper listens. What the
    // wallpaper writes at once in answer (the reset's defaults) is the user's command.
    private void Deliver(string method, params object?[] args)
    {
        if (!IsReady) return;
        using (Preferences.AnsweringCommand()) Callback?.Invoke(method, args);
    }

    // From the file watch's worker thread: each key goes over on the callback thread, and the
    // store hears when the wallpaper has had them all.
    private void ReportOutsideChanges(OutsideChange change)
    {
        // The host's own keys are the host's business; the wallpaper never hears of them.
        if (Settings.Host.StoredChanged(change.Keys))
            change = change with { Keys = change.Keys.Where(k => Settings.Host.Find(k) is null).ToList() };
        if (change.Keys.Count == 0 || !IsReady)
        {
            Preferences.Delivered(change.Sequence);
            return;
        }
        Log.Info($"Preferences changed outside: {string.Join(", ", change.Keys)}");
        foreach (var key in change.Keys) Post("onPlayerPrefsChanged", key);
        _callbacks.Post(() => Preferences.Delivered(change.Sequence));
    }


}
