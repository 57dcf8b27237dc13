/*
 * Callback contract for ad events: VESK.adMobInitialize stores the implementation before it makes
 * any ads call, and the adUnitId argument tells which ad unit an event concerns.
 */
namespace Bettascape.Wallpaper.bridge;

/// <summary>Receives the host's ads events.</summary>
public interface AdMobListener
{
    void onLoaded(string adUnitId);
    void onFailedToLoad(string adUnitId, int code);
    void onOpened(string adUnitId);
    void onLeftApplication(string adUnitId);
    void onClosed(string adUnitId);
    void onVideoStart(string adUnitId);
    void onVideoComplete(string adUnitId);
    void onVideoRewarded(string adUnitId, string type, int amount);
    void onAdMobNotReady(string adUnitId);
}
