namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Names the host's settings screen resource and the keys it leaves out.</summary>
    public static void setPreferenceName(string? name, string?[]? excludeKeys)
    #pragma warning restore IDE1006
    {
        var h = HostMain();
        if (h == null) return;
        h.CallStatic("setPreferenceName", new object?[] { name, encode(excludeKeys) });
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Names the layout resource of the host's settings screen.</summary>
    public static void setPreferenceLayoutName(string? name) =>
        HostMain()?.CallStatic("setPreferenceLayoutName", new object?[] { name });
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Passes the enabled and disabled key texts to the host unchanged.</summary>
    public static void setPreferenceKeysActivation(string? enabledKeys, string? disabledKeys) =>
        HostMain()?.CallStatic("setPreferenceKeysActivation", new object?[] { enabledKeys, disabledKeys });
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Turns the host's settings-screen reset button on or off.</summary>
    public static void setResetButtonEnabled(bool enabled) =>
        HostMain()?.CallStatic("setResetButtonEnabled", new object?[] { enabled });
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    public static void launchWallpaperPreview() => HostMain()?.CallStatic("launchWallpaperPreview", Array.Empty<object?>());

    public static void launchPreferencesActivity() => HostMain()?.CallStatic("launchPreferencesActivity", Array.Empty<object?>());

    public static void closePreferencesActivity() => HostMain()?.CallStatic("closePreferencesActivity", Array.Empty<object?>());

    public static void launchMainActivity() => HostMain()?.CallStatic("launchMainActivity", Array.Empty<object?>());

    public static void closeMainActivity() => HostMain()?.CallStatic("closeMainActivity", Array.Empty<object?>());

    /// <summary>Shows <paramref name="label"/> briefly over the screen.</summary>
    public static void showToast(string? label) => HostMain()?.CallStatic("showToast", new object?[] { label });

    /// <summary>Asks the host to send an intent; returns the host's answer, false off the host.</summary>
    public static bool sendIntent(string? action, string? uri) => AskHost("sendIntent", false, action, uri);
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>The host's state text as it comes; null off the host.</summary>
    public static string? getState() => AskHost<string?>("getState", null);
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Selects the host's freeform scrolling.</summary>
    public static void useFreeformScrolling(float speed, bool autoScroll, float autoScrollSpeed, bool isBidirectional) =>
        HostMain()?.CallStatic("useFreeformScrolling", new object?[] { speed, autoScroll, autoScrollSpeed, isBidirectional });
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Selects scrolling that follows the home screen between two positions.</summary>
    public static void useHomescreenScrolling(float positionStart, float positionEnd) =>
        HostMain()?.CallStatic("useHomescreenScrolling", new object?[] { positionStart, positionEnd });
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>The host's context object; null when there is no host to ask.</summary>
    public static object? getContext()
    #pragma warning restore IDE1006
    {
        if (sVeskInterface == null) init();
        var h = sVeskInterface;
        return h == null ? null : h.CallStatic<object?>("getContext", Array.Empty<object?>());
    }
}
