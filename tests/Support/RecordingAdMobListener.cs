/*
 * Turns each ads callback into one text entry, so a test can compare both the order and the
 * arguments of what arrived. The callbacks all go through Add, which appends under the same lock
 * that Events takes to copy the list, so a test may read while another thread delivers.
 */
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Tests.Support;

/// <summary>An <see cref="AdMobListener"/> that writes down each ads event as text.</summary>
public sealed class RecordingAdMobListener : AdMobListener
{
    private readonly object _lock = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// A copy made at the time of the read: a list fetched earlier does not grow, so read it again
    /// after sending more events.
    /// </summary>
    public IReadOnlyList<string> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    private void Add(string e)
    {
        lock (_lock) _events.Add(e);
    }

    /// <summary>
    /// Arguments are joined bare, without quotes: onFailedToLoad("u", 3) is stored as
    /// "onFailedToLoad(u, 3)", and a null id leaves its place empty.
    /// </summary>
    public void onLoaded(string adUnitId) => Add($"onLoaded({adUnitId})");
    public void onFailedToLoad(string adUnitId, int code) => Add($"onFailedToLoad({adUnitId}, {code})");
    public void onOpened(string adUnitId) => Add($"onOpened({adUnitId})");
    public void onLeftApplication(string adUnitId) => Add($"onLeftApplication({adUnitId})");
    public void onClosed(string adUnitId) => Add($"onClosed({adUnitId})");
    public void onVideoStart(string adUnitId) => Add($"onVideoStart({adUnitId})");
    public void onVideoComplete(string adUnitId) => Add($"onVideoComplete({adUnitId})");
    public void onVideoRewarded(string adUnitId, string type, int amount) => Add($"onVideoRewarded({adUnitId}, {type}, {amount})");
    public void onAdMobNotReady(string adUnitId) => Add($"onAdMobNotReady({adUnitId})");
}
