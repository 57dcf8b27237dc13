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

    // The wallpaper's writes go through the watched store, so the file watch knows them for its own.
    [HostMethod("setPrefInt")]
    private void SetPrefInt(string key, int value) => Watched.SetInt(key, value);

    [HostMethod("setPrefFloat")]
    private void SetPrefFloat(string key, float value) => Watched.SetFloat(key, value);

    [HostMethod("setPrefString")]
    private void SetPrefString(string key, string? value) => Watched.SetString(key, value);

    [HostMethod("setPrefBoolean")]
    private void SetPrefBoolean(string key, bool value) => Watched.SetBool(key, value);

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
