using Bettascape.Engine.Interop;
using Bettascape.Host.Settings;

namespace Bettascape.Host;

public sealed partial class DesktopHost
{
    [HostMethod("setVeskCallback")]
    private void SetVeskCallback(HostProxy? callback)
    {
        if (callback is null || callback.InterfaceName != HostContract.CallbackInterface)
            throw new ArgumentException($"\"setVeskCallback\" takes a proxy of {HostContract.CallbackInterface}, not {callback?.InterfaceName ?? "null"}.", nameof(callback));
        _callback = callback;
    }

    [HostMethod("setReady")]
    private void SetReady()
    {
        _ready = true;
        _callbacks.Post(() => Ready?.Invoke());
    }

    /// <summary>
    /// The fish colours the wallpaper stores after a theme change, worked out from the theme: a
    /// colour set after the theme it follows stands over them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ThemeColours = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["FishColor_key"] = "MaterialsFish_key",
        ["FishSpecularColor_key"] = "MaterialsFish_key",
        ["FishDetailsColor_key"] = "MaterialsFish_key",
    };

    // The wallpaper's writes: a key someone changed after the wallpaper last heard of it keeps that newer value.
    [HostMethod("setPrefInt")]
    private void SetPrefInt(string key, int value) => Preferences.WriteFromWallpaper(key, PreferenceValue.FromInt(value));

    [HostMethod("setPrefFloat")]
    private void SetPrefFloat(string key, float value) => Preferences.WriteFromWallpaper(key, PreferenceValue.FromFloat(value));

    [HostMethod("setPrefString")]
    private void SetPrefString(string key, string? value) => Preferences.WriteFromWallpaper(key, PreferenceValue.FromString(value));

    [HostMethod("setPrefBoolean")]
    private void SetPrefBoolean(string key, bool value) => Preferences.WriteFromWallpaper(key, PreferenceValue.FromBool(value));

    // Reads come from the values in memory, which the file watch keeps current.
    [HostMethod("getPrefInt")]
    private int GetPrefInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    [HostMethod("getPrefFloat")]
    private float GetPrefFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    // A stored choice the screen does not offer reaches the wallpaper as its default, with one warning.
    [HostMethod("getPrefString")]
    private string? GetPrefString(string key, string? defaultValue) => StoredValues.String(key, Preferences.GetString(key, defaultValue), defaultValue);

    private StoredValueGuard StoredValues
    {
        get
        {
            if (_storedValues is { } guard) return guard;
            Interlocked.CompareExchange(ref _storedValues, new StoredValueGuard(() => Settings.Screen, Log), null);
            return _storedValues;
        }
    }

    private StoredValueGuard? _storedValues;

    [HostMethod("getPrefBoolean")]
    private bool GetPrefBoolean(string key, bool defaultValue) => Preferences.GetBool(key, defaultValue);
}
