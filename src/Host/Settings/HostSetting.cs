namespace Bettascape.Host.Settings;

/// <summary>
/// One of the host's own settings, declared once: its entry (key, control, store type, texts,
/// default, choices), the panel group it shows in, and the command-line option that can give it
/// for one run. The panel, `prefs`, the host's reset and outside changes all work from this.
/// </summary>
public sealed record HostSetting(PreferenceEntry Entry, HostSettingGroup Group, string? Option = null)
{
    public string Key => Entry.Key;
}

/// <summary>A section of the host's own settings in the panel and in `prefs list`; a desktop-only one shows only while the program is the desktop background.</summary>
public sealed record HostSettingGroup(string Id, string Title, bool DesktopOnly);
