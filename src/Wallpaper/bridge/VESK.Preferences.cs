using Bettascape.Engine.Interop;

namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    /// <summary>The guarded host call's first steps: null when not on the host, else the connected main class.</summary>
    private static HostClass? HostMain()
    {
        if (!IsRunningOnHost) return null;
        if (sVeskInterface == null) init();
        return sVeskInterface;
    }

    /// <summary>A guarded host call with a result: <paramref name="absent"/> when not on the host.</summary>
    private static T AskHost<T>(string method, T absent, params object?[] args)
    {
        var h = HostMain();
        return h == null ? absent : h.CallStatic<T>(method, args);
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Stores an int under <paramref name="key"/> in the host's preference store.</summary>
    public static void setPrefInt(string key, int value) =>
        HostMain()?.CallStatic("setPrefInt", new object?[] { key, value });

    /// <summary>The int last stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static int getPrefInt(string key, int defaultValue = 0) =>
        AskHost("getPrefInt", defaultValue, key, defaultValue);

    /// <summary>Stores a float under <paramref name="key"/> in the host's preference store.</summary>
    public static void setPrefFloat(string key, float value) =>
        HostMain()?.CallStatic("setPrefFloat", new object?[] { key, value });

    /// <summary>The float last stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static float getPrefFloat(string key, float defaultValue = 0f) =>
        AskHost("getPrefFloat", defaultValue, key, defaultValue);

    /// <summary>Stores a text under <paramref name="key"/> in the host's preference store.</summary>
    public static void setPrefString(string key, string? value) =>
        HostMain()?.CallStatic("setPrefString", new object?[] { key, value });

    /// <summary>The text last stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static string? getPrefString(string key, string? defaultValue = "") =>
        AskHost("getPrefString", defaultValue, key, defaultValue);

    /// <summary>Stores a bool under <paramref name="key"/> in the host's preference store.</summary>
    public static void setPrefBool(string key, bool value) =>
        HostMain()?.CallStatic("setPrefBoolean", new object?[] { key, value });

    /// <summary>The bool last stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static bool getPrefBool(string key, bool defaultValue = false) =>
        AskHost("getPrefBoolean", defaultValue, key, defaultValue);
    #pragma warning restore IDE1006
}
