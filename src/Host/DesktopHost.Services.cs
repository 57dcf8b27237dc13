/*
 * Answers the wallpaper's requests for screens, scrolling, toasts, intents and state. Requests
 * that need a window go through OnShell, which runs them at once on the calling thread against the
 * shell set by AttachShell; until then they are only logged, and the caller gets no sign of it.
 * Toasts and intents need no shell, and use parts created on first use.
 */
using Bettascape.Engine.Interop;
using Bettascape.Host.Shell;

namespace Bettascape.Host;

// The host services in their desktop form; the ones that need the window go to the shell.
public sealed partial class DesktopHost
{
    private IntentOpener? _intents;

    private IntentOpener Intents
    {
        get
        {
            // The lock is shared with the Settings and Toasts getters, so two first calls at once
            // still build a single opener.
            lock (_partsLock) return _intents ??= new IntentOpener(Log);
        }
    }

    [HostMethod("launchWallpaperPreview")]
    private void LaunchWallpaperPreview() => OnShell("launchWallpaperPreview", s => s.LaunchWallpaperPreview());

    [HostMethod("launchPreferencesActivity")]
    private void LaunchPreferencesActivity() => OnShell("launchPreferencesActivity", s => s.LaunchPreferencesActivity());

    [HostMethod("closePreferencesActivity")]
    private void ClosePreferencesActivity() => OnShell("closePreferencesActivity", s => s.ClosePreferencesActivity());

    [HostMethod("launchMainActivity")]
    private void LaunchMainActivity() => OnShell("launchMainActivity", s => s.LaunchMainActivity());

    [HostMethod("closeMainActivity")]
    private void CloseMainActivity() => OnShell("closeMainActivity", s => s.CloseMainActivity());

    [HostMethod("showToast")]
    private void ShowToast(string? label)
    {
        Log.Info($"Toast: {label}");
        Toasts.Show(label);
    }

    [HostMethod("useFreeformScrolling")]
    private void UseFreeformScrolling(float speed, bool autoScroll, float autoScrollSpeed, bool isBidirectional) =>
        OnShell("useFreeformScrolling", s => s.UseFreeformScrolling(speed, autoScroll, autoScrollSpeed, isBidirectional));

    [HostMethod("useHomescreenScrolling")]
    private void UseHomescreenScrolling(float positionStart, float positionEnd) =>
        OnShell("useHomescreenScrolling", s => s.UseHomescreenScrolling(positionStart, positionEnd));

    [HostMethod("sendIntent")]
    private bool SendIntent(string? action, string? uri) => Intents.Send(action, uri);

    /// <summary>
    /// Answers the wallpaper state while no shell is attached, and also when the shell itself
    /// returns null.
    /// </summary>
    [HostMethod("getState")]
    private string GetState() => _shell?.GetState() ?? HostStateText.Wallpaper;

    // There is no platform context object on the desktop.
    [HostMethod("getContext")]
    private object? GetContext()
    {
        Log.Info("Host: no platform context on the desktop; getContext answers null.");
        return null;
    }

    // The calls that need the window; without one they do nothing and say so.
    private void OnShell(string method, Action<DesktopShell> call)
    {
        // Copies the volatile field once, so the check and the call see the same shell even if
        // AttachShell replaces it in between.
        if (_shell is { } s) call(s);
        else Log.Info($"Host: {method} does nothing without a window.");
    }
}
