/*
 * Adds the ads class's methods to the desktop host, each naming that class in its attribute. Load
 * calls just store a unit id per ad kind, and show calls pass the stored id to one helper that
 * posts the refusal. The callback must be set before the posted answer runs, or nothing is
 * delivered.
 */
using Bettascape.Engine.Interop;

namespace Bettascape.Host;

// The ads class on the desktop: there are no ads here, so every request to show one is answered
// with "onAdMobNotReady" for its ad unit, on the host's callback thread.
public sealed partial class DesktopHost
{
    private volatile HostProxy? _adsCallback;
    private volatile string? _interstitialUnit;
    private volatile string? _rewardedUnit;

    [HostMethod("setVeskAdMobCallback", ClassName = HostContract.AdsClass)]
    private void SetVeskAdMobCallback(HostProxy? callback)
    {
        // Checked here so a wrong proxy fails in the caller, not later on the callback thread.
        if (callback is null || callback.InterfaceName != HostContract.AdsCallbackInterface)
            throw new ArgumentException($"\"setVeskAdMobCallback\" takes a proxy of {HostContract.AdsCallbackInterface}, not {callback?.InterfaceName ?? "null"}.", nameof(callback));
        _adsCallback = callback;
    }

    [HostMethod("adMobInitialize", ClassName = HostContract.AdsClass)]
    private void AdMobInitialize() => Log.Info("Ads: there are no ads on the desktop; every ad will answer that none is ready.");

    /// <summary>
    /// Only the latest id is kept; a second load replaces the first.
    /// </summary>
    [HostMethod("adMobLoadInterstitialAd", ClassName = HostContract.AdsClass)]
    private void AdMobLoadInterstitialAd(string? adUnitId) => _interstitialUnit = adUnitId;

    [HostMethod("adMobLoadRewardedVideoAd", ClassName = HostContract.AdsClass)]
    private void AdMobLoadRewardedVideoAd(string? adUnitId) => _rewardedUnit = adUnitId;

    [HostMethod("adMobShowInterstitial", ClassName = HostContract.AdsClass)]
    private void AdMobShowInterstitial() => AdNotReady(_interstitialUnit);

    [HostMethod("adMobShowRewardedVideo", ClassName = HostContract.AdsClass)]
    private void AdMobShowRewardedVideo() => AdNotReady(_rewardedUnit);

    /// <summary>
    /// Captures the id now but reads the callback when the action runs, so a callback replaced in
    /// between gets the answer. Showing before any load sends an empty id.
    /// </summary>
    private void AdNotReady(string? adUnitId) => _callbacks.Post(() => _adsCallback?.Invoke("onAdMobNotReady", adUnitId ?? ""));
}
