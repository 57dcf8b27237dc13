namespace Bettascape.Host.Settings;

/// <summary>
/// Every setting there is, as `bettascape prefs` and the resets see them: the wallpaper's
/// settings screen with its placed layout, then the host's own settings by group.
/// </summary>
public sealed class SettingsCatalogue
{
    public SettingsCatalogue(PreferenceScreen screen, PreferenceLayout layout, IReadOnlyList<HostSetting> host)
    {
        Screen = screen ?? throw new ArgumentNullException(nameof(screen));
        Layout = layout ?? throw new ArgumentNullException(nameof(layout));
        Host = host ?? throw new ArgumentNullException(nameof(host));
        foreach (var s in host)
            if (screen.Find(s.Key) is not null) throw new ArgumentException($"The host setting '{s.Key}' has a key of the settings screen.", nameof(host));
        var sections = new List<(string, IReadOnlyList<PreferenceEntry>)>();
        foreach (var g in layout.Groups) sections.Add((g.Title, g.Keys.Select(k => screen.Find(k)!).ToArray()));
        foreach (var g in HostSettings.GroupsOf(host)) sections.Add((g.Title, host.Where(s => s.Group == g).Select(s => s.Entry).ToArray()));
        Sections = sections;
        Stored = screen.Entries.Where(e => e.IsStored).Concat(host.Select(s => s.Entry)).ToArray();
    }

    /// <summary>The default screen and layout and <see cref="HostSettings.All"/>.</summary>
    public static SettingsCatalogue LoadDefault()
    {
        var (screen, layout) = PreferenceResources.LoadDefault();
        return new SettingsCatalogue(screen, layout, HostSettings.All);
    }

    public PreferenceScreen Screen { get; }

    public PreferenceLayout Layout { get; }

    public IReadOnlyList<HostSetting> Host { get; }

    /// <summary>Titled sections in the panel's order: the wallpaper's groups, then the host's.</summary>
    public IReadOnlyList<(string Title, IReadOnlyList<PreferenceEntry> Entries)> Sections { get; }

    /// <summary>Every entry that keeps a value: what a reset of all settings puts back.</summary>
    public IReadOnlyList<PreferenceEntry> Stored { get; }

    /// <summary>The entry of this key, the screen's or the host's, or null.</summary>
    public PreferenceEntry? Find(string? key) => Screen.Find(key) ?? Host.FirstOrDefault(s => s.Key == key)?.Entry;
}
