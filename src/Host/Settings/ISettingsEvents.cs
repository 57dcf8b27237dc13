namespace Bettascape.Host.Settings;

/// <summary>Where the settings screen reports what the user did; called on the host's callback thread.</summary>
public interface ISettingsEvents
{
    void PreferenceChanged(string key);

    void PreferencesReset();
}
