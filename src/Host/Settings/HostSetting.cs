namespace Bettascape.Host.Settings;

/// <summary>
/// One of the host's own settings, declared once: its entry (key, control, store type, texts,
/// default, choices), the panel group it shows in, and the command-line option that can give it
/// for one run, and the desktops on which it does something (the panel shows it only there).
/// The panel, `prefs`, the host's reset and outside changes all work from this.
/// </summary>
public sealed record HostSetting(PreferenceEntry Entry, HostSettingGroup Group, string? Option = null, HostDesktops On = HostDesktops.Any)
{
    public string Key => Entry.Key;
}

/// <summary>Where a host setting does something: in a window, on an X11 desktop, on a Wayland one.</summary>
[Flags]
public enum HostDesktops
{
    None = 0,
    Window = 1,
    X11 = 2,
    Wayland = 4,
    Any = Window | X11 | Wayland,
}

/// <summary>A section of the host's own settings in the panel and in `prefs list`; a desktop-only one shows only while the program is the desktop background.</summary>
public sealed record HostSettingGroup(string Id, string Title, bool DesktopOnly);
