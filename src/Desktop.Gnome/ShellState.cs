using Bettascape.Desktop;
using Bettascape.Desktop.X11;

namespace Bettascape.Desktop.Gnome;

/// <summary>
/// What the extension reports: whether the screen is blanked or off, the windows shown on the
/// active workspace (none while the overview shows, where the wallpaper is behind them all), and
/// how many times the settings were asked for from the desktop's menu.
/// </summary>
public sealed record ShellState(string Version, bool ScreenOff, IReadOnlyList<ShellWindow> Windows, uint SettingsRequests)
{
    /// <summary>Whether the wallpaper of <paramref name="monitor"/> cannot be seen, by the same rules as on X11.</summary>
    public bool Hides(PixelRect monitor, CoverPause policy) =>
        ScreenOff || VisibilityRules.IsCovered(monitor,
            Windows.Select(w => new WindowSnapshot(w.Bounds, Viewable: true, w.FullScreen, Hidden: false, Maximised: w.Maximised, Above: true)),
            policy);
}
