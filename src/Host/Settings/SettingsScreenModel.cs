using Bettascape.Engine.Logging;

namespace Bettascape.Host.Settings;

/// <summary>
/// The settings screen without pixels: the selected entries and layout, which entries show and
/// which are usable, current values, and choosing a value (stored, then reported on the host's
/// callback thread). Selection and activation may come from any thread; the view reads on the frame loop.
/// </summary>
public sealed partial class SettingsScreenModel
{
    private readonly ISettingsStore _store;
    private readonly Action<Action> _postToHostThread;
    private readonly ISettingsEvents _events;
    private readonly Log _log;

    // Swapped whole, never edited, so a reader on another thread sees one consistent selection.
    private volatile Selection _selection = Selection.Empty;
    private volatile bool _resetButtonEnabled = true;

    /// <param name="hostSettings">The host's own settings; <see cref="HostSettings.All"/> unless a test declares others.</param>
    public SettingsScreenModel(ISettingsStore store, Action<Action> postToHostThread, ISettingsEvents events, Log log,
        IReadOnlyList<HostSetting>? hostSettings = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _postToHostThread = postToHostThread ?? throw new ArgumentNullException(nameof(postToHostThread));
        _events = events ?? throw new ArgumentNullException(nameof(events));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Host = new HostSettingsModel(hostSettings ?? HostSettings.All, store, postToHostThread, log);
        if (Host.Find(HostSettings.PauseWhenCovered.Key) is not null) Desktop = new DesktopSection(Host, log);
        else Desktop = new DesktopSection(store, postToHostThread, log);
    }

    /// <summary>The host's own settings: their values in force and which groups show.</summary>
    public HostSettingsModel Host { get; }

    /// <summary>The host's own desktop section, shown while the program is the desktop background.</summary>
    public DesktopSection Desktop { get; }

    /// <summary>The selected entries, or null until the wallpaper names them.</summary>
    public PreferenceScreen? Screen => _selection.Screen;

    /// <summary>The selected layout, or null until the wallpaper names it.</summary>
    public PreferenceLayout? Layout => _selection.Placed;

    /// <summary>Whether both resources are selected, so the panel has something to show.</summary>
    public bool IsReady => _selection.Screen is not null && _selection.Layout is not null;

    /// <summary>Whether the host's own reset button shows.</summary>
    public bool ResetButtonEnabled
    {
        get => _resetButtonEnabled;
        set => _resetButtonEnabled = value;
    }

    /// <summary>Selects the entries resource; <paramref name="excludeKeys"/> is a counted string list of keys to leave out.</summary>
    public void SelectScreen(string? name, string? excludeKeys)
    {
        var screen = PreferenceResources.LoadScreen(name);
        var excluded = new HashSet<string>(CountedStringList.Decode(excludeKeys), StringComparer.Ordinal);
        var old = _selection;
        _selection = old with { Screen = screen, Excluded = excluded, Placed = old.Layout?.Place(screen) };
    }

    /// <summary>Selects the layout resource.</summary>
    public void SelectLayout(string? name)
    {
        var layout = PreferenceResources.LoadLayout(name);
        var old = _selection;
        _selection = old with { Layout = layout, Placed = old.Screen is null ? null : layout.Place(old.Screen) };
    }

    /// <summary>
    /// Enables and disables entries. Each text names keys either as a counted string list or
    /// separated by commas; null or empty names none; a key named in both ends disabled.
    /// </summary>
    public void SetKeysActivation(string? enabledKeys, string? disabledKeys)
    {
        var old = _selection;
        var disabled = new HashSet<string>(old.Disabled, StringComparer.Ordinal);
        foreach (var k in ParseKeyList(enabledKeys)) disabled.Remove(k);
        foreach (var k in ParseKeyList(disabledKeys)) disabled.Add(k);
        var screen = old.Screen;
        if (screen is not null)
        {
            foreach (var k in disabled)
                if (screen.Find(k) is null) _log.Warning($"Settings screen: no entry '{k}' to enable or disable.");
        }
        _selection = old with { Disabled = disabled };
    }

    /// <summary>Whether the entry is left out of the screen.</summary>
    public bool IsExcluded(PreferenceEntry entry) => _selection.Excluded.Contains(entry.Key);

    /// <summary>Whether the entry can be used now: not disabled and, if it depends on a toggle, that toggle is on.</summary>
    public bool IsEnabled(PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var sel = _selection;
        if (sel.Disabled.Contains(entry.Key)) return false;
        if (entry.Dependency is null) return true;
        var dep = sel.Screen?.Find(entry.Dependency);
        return dep is not null && !sel.Disabled.Contains(dep.Key) && GetValue(dep).Bool;
    }

    internal static IEnumerable<string> ParseKeyList(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        // A counted list starts with its count and ':'; keys never start with a digit.
        if (char.IsAsciiDigit(text[0]) && text.Contains(':')) return CountedStringList.Decode(text);
        return text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    private sealed record Selection(
        PreferenceScreen? Screen,
        PreferenceLayout? Layout,
        IReadOnlySet<string> Excluded,
        IReadOnlySet<string> Disabled)
    {
        public static readonly Selection Empty = new(null, null, new HashSet<string>(), new HashSet<string>());

        /// <summary>The layout with the screen's entries placed, once both are selected.</summary>
        public PreferenceLayout? Placed { get; init; }
    }
}
