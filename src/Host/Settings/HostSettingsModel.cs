using Bettascape.Engine.Logging;

namespace Bettascape.Host.Settings;

/// <summary>The values in force of a set of host settings, and which of their groups the panel shows.</summary>
public sealed class HostSettingsModel
{
    private readonly Dictionary<string, HostSettingValue> _byKey = new(StringComparer.Ordinal);
    private volatile int _runsOn = (int)HostDesktops.Window;

    public HostSettingsModel(IReadOnlyList<HostSetting> settings, ISettingsStore store, Action<Action> postToHostThread, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var values = new HostSettingValue[settings.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = new HostSettingValue(settings[i], store, postToHostThread, log);
            if (!_byKey.TryAdd(settings[i].Key, values[i])) throw new ArgumentException($"The host setting '{settings[i].Key}' is declared twice.", nameof(settings));
        }
        Values = values;
        Groups = HostSettings.GroupsOf(settings);
    }

    /// <summary>Every setting's value, in declaration order.</summary>
    public IReadOnlyList<HostSettingValue> Values { get; }

    /// <summary>The settings' groups, in the order their first setting comes.</summary>
    public IReadOnlyList<HostSettingGroup> Groups { get; }

    /// <summary>The value of the setting with this key, or null.</summary>
    public HostSettingValue? Find(string? key) => key is not null && _byKey.TryGetValue(key, out var v) ? v : null;

    /// <summary>The value of a declared setting.</summary>
    public HostSettingValue this[HostSetting setting] =>
        Find(setting?.Key) ?? throw new KeyNotFoundException($"The host setting '{setting?.Key}' is not in this set.");

    /// <summary>Where this run draws: a window until a desktop background run says which desktop.</summary>
    public HostDesktops RunsOn => (HostDesktops)_runsOn;

    /// <summary>Whether the program is the desktop background, so the desktop-only groups show.</summary>
    public bool DesktopShown => RunsOn != HostDesktops.Window;

    /// <summary>Shows the desktop-only groups and the settings of this desktop, for a desktop background run.</summary>
    public void ShowDesktop(HostDesktops desktop) => _runsOn = (int)desktop;

    /// <summary>Whether the panel shows this group now: it holds a setting shown now.</summary>
    public bool IsShown(HostSettingGroup group)
    {
        if (group.DesktopOnly && !DesktopShown) return false;
        foreach (var v in Values)
            if (v.Setting.Group == group && IsShown(v.Setting)) return true;
        return false;
    }

    /// <summary>Whether the panel shows this setting now: only where it does something.</summary>
    public bool IsShown(HostSetting setting) => (!setting.Group.DesktopOnly || DesktopShown) && (setting.On & RunsOn) != 0;

    /// <summary>Puts every setting back to its default, as the host's reset does (each stored on the host's thread).</summary>
    public void Reset()
    {
        foreach (var v in Values) v.Choose(v.Entry.DefaultValue);
    }

    /// <summary>The stored file changed outside: each of these keys that is a host setting takes its stored value.</summary>
    public bool StoredChanged(IEnumerable<string> keys)
    {
        bool any = false;
        foreach (var key in keys)
        {
            if (Find(key) is not { } v) continue;
            v.StoredChanged();
            any = true;
        }
        return any;
    }
}
