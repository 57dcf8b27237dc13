/*
 * Application side of the ads events: VESK.adMobInitialize stores one implementation, replacing
 * any earlier one, and VeskAdMobCallback calls the matching method directly on the thread that
 * delivers the event, with the arguments unchanged.
 */
namespace Bettascape.Wallpaper.bridge;

#pragma warning disable IDE1006 // names the design gives
/// <summary>Receives the host's ads events.</summary>
public interface AdMobListener
#pragma warning restore IDE1006
{
    #pragma warning disable IDE1006 // names the design gives
    void onLoaded(string adUnitId);
    void onFailedToLoad(string adUnitId, int code);
    void onOpened(string adUnitId);
    void onLeftApplication(string adUnitId);
    void onClosed(string adUnitId);
    void onVideoStart(string adUnitId);
    void onVideoComplete(string adUnitId);
    void onVideoRewarded(string adUnitId, string type, int amount);
    void onAdMobNotReady(string adUnitId);
    #pragma warning restore IDE1006
}
