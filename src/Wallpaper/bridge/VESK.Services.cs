namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    /// <summary>Names the host's settings screen resource and the keys it leaves out.</summary>
    public static void setPreferenceName(string? name, string?[]? excludeKeys)
    {
        var h = host();
        if (h == null) return;
        h.CallStatic("setPreferenceName", new object?[] { name, encode(excludeKeys) });
    }

    /// <summary>Names the layout resource of the host's settings screen.</summary>
    public static void setPreferenceLayoutName(string? name) =>
        host()?.CallStatic("setPreferenceLayoutName", new object?[] { name });

    /// <summary>Passes the enabled and disabled key texts to the host unchanged.</summary>
    public static void setPreferenceKeysActivation(string? enabledKeys, string? disabledKeys) =>
        host()?.CallStatic("setPreferenceKeysActivation", new object?[] { enabledKeys, disabledKeys });

    /// <summary>Turns the host's settings-screen reset button on or off.</summary>
    public static void setResetButtonEnabled(bool enabled) =>
        host()?.CallStatic("setResetButtonEnabled", new object?[] { enabled });

    public static void launchWallpaperPreview() => host()?.CallStatic("launchWallpaperPreview", Array.Empty<object?>());

    public static void launchPreferencesActivity() => host()?.CallStatic("launchPreferencesActivity", Array.Empty<object?>());

    public static void closePreferencesActivity() => host()?.CallStatic("closePreferencesActivity", Array.Empty<object?>());

    public static void launchMainActivity() => host()?.CallStatic("launchMainActivity", Array.Empty<object?>());

    public static void closeMainActivity() => host()?.CallStatic("closeMainActivity", Array.Empty<object?>());

    /// <summary>Shows <paramref name="label"/> briefly over the screen.</summary>
    public static void showToast(string? label) => host()?.CallStatic("showToast", new object?[] { label });

    /// <summary>Asks the host to send an intent; returns the host's answer, false off the host.</summary>
    public static bool sendIntent(string? action, string? uri)
    {
        var h = host();
        return h != null && h.CallStatic<bool>("sendIntent", new object?[] { action, uri });
    }

    /// <summary>The host's state text as it comes; null off the host.</summary>
    public static string? getState()
    {
        var h = host();
        return h == null ? null : h.CallStatic<string?>("getState", Array.Empty<object?>());
    }

    /// <summary>Selects the host's freeform scrolling.</summary>
    public static void useFreeformScrolling(float speed, bool autoScroll, float autoScrollSpeed, bool isBidirectional) =>
        host()?.CallStatic("useFreeformScrolling", new object?[] { speed, autoScroll, autoScrollSpeed, isBidirectional });

    /// <summary>Selects scrolling that follows the home screen between two positions.</summary>
    public static void useHomescreenScrolling(float positionStart, float positionEnd) =>
        host()?.CallStatic("useHomescreenScrolling", new object?[] { positionStart, positionEnd });

    /// <summary>The host's context object; null when there is no host to ask.</summary>
    public static object? getContext()
    {
        if (sVeskInterface == null) init();
        var h = sVeskInterface;
        return h == null ? null : h.CallStatic<object?>("getContext", Array.Empty<object?>());
    }
}
