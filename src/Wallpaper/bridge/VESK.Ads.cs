using Bettascape.Engine.Interop;

namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Registers the ads listener, initialises the host's ads and loads the given ad units.</summary>
    public static void adMobInitialize(AdMobListener adMobListener, string? interstitialAdUnitId, string? rewardedVideoAdUnitId)
    #pragma warning restore IDE1006
    {
        if (sVeskAdmobInterface == null) init();
        // Stored before any ads call, so it stays registered when a later step fails.
        sAdMobListener = adMobListener;
        var ads = AdMobHost();
        if (ads == null) return;
        ads.CallStatic("adMobInitialize", Array.Empty<object?>());
        if (interstitialAdUnitId != null) ads.CallStatic("adMobLoadInterstitialAd", new object?[] { interstitialAdUnitId });
        if (rewardedVideoAdUnitId != null) ads.CallStatic("adMobLoadRewardedVideoAd", new object?[] { rewardedVideoAdUnitId });
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Shows the loaded interstitial ad.</summary>
    public static void adMobShowInterstitial()
    #pragma warning restore IDE1006
    {
        if (sVeskAdmobInterface == null) init();
        AdMobHost()?.CallStatic("adMobShowInterstitial", Array.Empty<object?>());
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Shows the loaded rewarded video ad.</summary>
    public static void adMobShowRewardedVideo()
    #pragma warning restore IDE1006
    {
        if (sVeskAdmobInterface == null) init();
        AdMobHost()?.CallStatic("adMobShowRewardedVideo", Array.Empty<object?>());
    }

    /// <summary>
    /// The host's ads class, connected on first use: its handle, then a fresh ads proxy handed over
    /// with "setVeskAdMobCallback". Null off the host. If the hand-over fails the handle stays set.
    /// </summary>
    private static HostClass? AdMobHost()
    {
        var ads = sVeskAdmobInterface;
        if (ads != null) return ads;
        var hostClasses = _hostClasses;
        if (hostClasses?.IsRunningOnHost != true) return null;
        ads = new HostClass(hostClasses, AdMobInterfaceClass);
        sVeskAdmobInterface = ads;
        ads.CallStatic("setVeskAdMobCallback", new VeskAdMobCallback());
        return ads;
    }
}
