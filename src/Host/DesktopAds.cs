/*
 * Answers a scene's ad calls without loading anything. Registering publishes the methods marked as
 * host methods under the contract's class name, and disposing withdraws them. A load call only
 * stores its unit id; the matching show call hands that id to a shared helper, which posts the
 * refusal to the callback set earlier.
 */
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;

namespace Bettascape.Host;

/// <summary>
/// The host's ads class on the desktop: there are no ads here, so every request to show one is
/// answered with "onAdMobNotReady" for its ad unit, on the host's callback thread.
/// </summary>
public sealed class DesktopAds : IDisposable
{
    private readonly HostCallbackThread _callbacks;
    private readonly Log _log;
    /// <summary>
    /// Non-null only while registered; disposing clears it, so registering again is then allowed.
    /// </summary>
    private IDisposable? _registration;
    /// <summary>
    /// Volatile because the posted answer reads it on the callback thread, while a host call sets
    /// it.
    /// </summary>
    private volatile HostProxy? _callback;
    private volatile string? _interstitialUnit;
    private volatile string? _rewardedUnit;

    public DesktopAds(HostCallbackThread callbacks, Log log)
    {
        _callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Registers the ads class under its contract name.</summary>
    public void Register()
    {
        if (_registration is not null) throw new InvalidOperationException("The desktop ads class is already registered.");
        _registration = HostRegistry.Register(HostClassDefinition.FromObject(HostContract.AdsClass, this));
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
    }

    [HostMethod("setVeskAdMobCallback")]
    private void SetCallback(HostProxy? callback)
    {
        // A null or wrong proxy throws before the assignment, so an earlier callback stays in
        // place.
        if (callback is null || callback.InterfaceName != HostContract.AdsCallbackInterface)
            throw new ArgumentException($"\"setVeskAdMobCallback\" takes a proxy of {HostContract.AdsCallbackInterface}, not {callback?.InterfaceName ?? "null"}.", nameof(callback));
        _callback = callback;
    }

    [HostMethod("adMobInitialize")]
    private void Initialize() => _log.Info("Ads: there are no ads on the desktop; every ad will answer that none is ready.");

    [HostMethod("adMobLoadInterstitialAd")]
    private void LoadInterstitial(string? adUnitId) => _interstitialUnit = adUnitId;

    [HostMethod("adMobLoadRewardedVideoAd")]
    private void LoadRewarded(string? adUnitId) => _rewardedUnit = adUnitId;

    [HostMethod("adMobShowInterstitial")]
    private void ShowInterstitial() => NotReady(_interstitialUnit);

    [HostMethod("adMobShowRewardedVideo")]
    private void ShowRewarded() => NotReady(_rewardedUnit);

    /// <summary>
    /// The unit id is fixed when the show call is made, but the callback is read when the posted
    /// action runs. Loading "a", showing, then loading "b" still answers for "a". With no callback
    /// set the answer is dropped, and a null id is sent as an empty string.
    /// </summary>
    private void NotReady(string? adUnitId) => _callbacks.Post(() => _callback?.Invoke("onAdMobNotReady", adUnitId ?? ""));
}
