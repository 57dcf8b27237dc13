/*
 * Answers the wallpaper's calls that reach beyond the scene: screens, scrolling modes, toasts,
 * intents and state. Window calls are forwarded to the shell that AttachShell stores in _shell;
 * before that they log a line and return normally, so the wallpaper gets no error. Toasts, intents
 * and the state query are answered without a shell too.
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
            // Two racing first calls get the same opener because creation happens under
            // _partsLock, which also guards the lazy creation of Settings and Toasts.
            lock (_partsLock) return _intents ??= new IntentOpener(Log);
        }
    }

    [HostMethod("launchWallpaperPreview")]
    private void LaunchWallpaperPreview()
    {
        // Reads the volatile _shell once into s, so the null test and the call use the same shell
        // even if AttachShell replaces it in between.
        if (_shell is { } s) s.LaunchWallpaperPreview();
        else NoWindow("launchWallpaperPreview");
    }

    [HostMethod("launchPreferencesActivity")]
    private void LaunchPreferencesActivity()
    {
        if (_shell is { } s) s.LaunchPreferencesActivity();
        else NoWindow("launchPreferencesActivity");
    }

    [HostMethod("closePreferencesActivity")]
    private void ClosePreferencesActivity()
    {
        if (_shell is { } s) s.ClosePreferencesActivity();
        else NoWindow("closePreferencesActivity");
    }

    [HostMethod("launchMainActivity")]
    private void LaunchMainActivity()
    {
        if (_shell is { } s) s.LaunchMainActivity();
        else NoWindow("launchMainActivity");
    }

    [HostMethod("closeMainActivity")]
    private void CloseMainActivity()
    {
        if (_shell is { } s) s.CloseMainActivity();
        else NoWindow("closeMainActivity");
    }

    [HostMethod("showToast")]
    private void ShowToast(string? label)
    {
        Log.Info($"Toast: {label}");
        // Needs no shell: a toast requested before AttachShell still goes to the board, which is
        // created on first use.
        Toasts.Show(label);
    }

    [HostMethod("useFreeformScrolling")]
    private void UseFreeformScrolling(float speed, bool autoScroll, float autoScrollSpeed, bool isBidirectional)
    {
        if (_shell is { } s) s.UseFreeformScrolling(speed, autoScroll, autoScrollSpeed, isBidirectional);
        else NoWindow("useFreeformScrolling");
    }

    [HostMethod("useHomescreenScrolling")]
    private void UseHomescreenScrolling(float positionStart, float positionEnd)
    {
        if (_shell is { } s) s.UseHomescreenScrolling(positionStart, positionEnd);
        else NoWindow("useHomescreenScrolling");
    }

    [HostMethod("sendIntent")]
    private bool SendIntent(string? action, string? uri) => Intents.Send(action, uri);

    /// <summary>
    /// The fallback covers both a missing shell and a shell whose GetState returns null.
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

    private void NoWindow(string method) => Log.Info($"Host: {method} does nothing without a window.");
}
