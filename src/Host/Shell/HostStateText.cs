namespace Bettascape.Host.Shell;

/// <summary>The state texts the host sends with "onStateChanged".</summary>
public static class HostStateText
{
    public const string Invisible = "invisible";
    public const string Activity = "activity";
    public const string Preview = "preview";
    public const string Wallpaper = "wallpaper";
    public const string Preferences = "preferences";
}
