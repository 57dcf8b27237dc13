namespace Bettascape.Host.Shell;

public sealed partial class DesktopShell
{
    /// <summary>The settings screen opens as the panel over the scene.</summary>
    public void LaunchPreferencesActivity() => OpenPanel();

    /// <summary>Closes the panel.</summary>
    public void ClosePreferencesActivity() => ClosePanel();

    /// <summary>There is no separate preview on the desktop: the window is the wallpaper.</summary>
    public void LaunchWallpaperPreview() =>
        _log.Info("Host: the wallpaper preview is the window itself on the desktop; nothing to open.");

    /// <summary>There is no main activity on the desktop; the settings panel stands in for it.</summary>
    public void LaunchMainActivity()
    {
        _log.Info("Host: no main activity on the desktop; opening the settings panel instead.");
        OpenPanel();
    }

    public void CloseMainActivity()
    {
        _log.Info("Host: no main activity on the desktop; closing the settings panel.");
        ClosePanel();
    }

    public void ShowToast(string? label) => Toasts.Show(label);

    /// <summary>Opens an http or https address in the desktop's browser; false for anything else.</summary>
    public bool SendIntent(string? action, string? uri) => _intents.Send(action, uri);

    public string GetState() => _state;

    public void UseFreeformScrolling(float speed, bool autoScroll, float autoScrollSpeed, bool isBidirectional) =>
        _log.Info($"Host: freeform scrolling asked (speed {speed}, auto {autoScroll} at {autoScrollSpeed}, both ways {isBidirectional}); the wheel scrolls in steps either way.");

    public void UseHomescreenScrolling(float positionStart, float positionEnd) =>
        _log.Info($"Host: home-screen scrolling asked ({positionStart} to {positionEnd}); the wheel scrolls in steps either way.");
}
