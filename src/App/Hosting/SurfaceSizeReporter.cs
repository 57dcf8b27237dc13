using Bettascape.Host;

namespace Bettascape.App.Hosting;

/// <summary>
/// Tells the wallpaper the window's drawable size through the host, at the start of a frame on
/// the frame loop (only there may the resolution change): once the wallpaper has handed over its
/// callback, and again whenever the size changes.
/// </summary>
public sealed class SurfaceSizeReporter
{
    private readonly DesktopHost _host;
    private (int Width, int Height) _reported;

    public SurfaceSizeReporter(DesktopHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Reports <paramref name="width"/> x <paramref name="height"/> unless that was the last size reported.</summary>
    public void Report(int width, int height)
    {
        if (width <= 0 || height <= 0 || _host.Callback is null || (width, height) == _reported) return;
        _reported = (width, height);
        _host.SendNow("onSizeChanged", width, height);
    }
}
