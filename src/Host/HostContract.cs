namespace Bettascape.Host;

/// <summary>The names of the host contract that the wallpaper's bridge calls and implements.</summary>
public static class HostContract
{
    /// <summary>The host's main class.</summary>
    public const string MainClass = "com.corvane.android.tessplugin.vesk.VeskInterface";

    /// <summary>The interface of the callback proxy handed over with "setVeskCallback".</summary>
    public const string CallbackInterface = "com.corvane.android.tessplugin.vesk.VeskInterface$VeskCallback";

    /// <summary>The host's ads class.</summary>
    public const string AdsClass = "com.corvane.android.tessplugin.vesk.admob.VeskAdMobInterface";

    /// <summary>The interface of the ads proxy handed over with "setVeskAdMobCallback".</summary>
    public const string AdsCallbackInterface = "com.corvane.android.tessplugin.vesk.admob.VeskAdMobInterface$VeskAdMobCallback";
}
