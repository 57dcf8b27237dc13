using Bettascape.Engine.Logging;

namespace Bettascape.Host.Settings;

/// <summary>
/// The host's own section of the settings panel, shown only while the program is the desktop
/// background: which windows pause the wallpaper, and a note when another program's desktop is
/// drawn over. Its value lives in the same settings file as the wallpaper's, under a key no
/// settings screen can have.
/// </summary>
public sealed class DesktopSection
{
    /// <summary>The stored key of "Pause when covered". A settings screen's keys are words without '.', so this one never meets one of theirs.</summary>
    public const string PauseWhenCoveredKey = "host.PauseWhenCovered";

    /// <summary>"Pause when covered": the choices are the words of --pause-when-covered.</summary>
    public static PreferenceEntry PauseWhenCovered { get; } = new(
        PauseWhenCoveredKey,
        PreferenceEntryKind.List,
        PreferenceType.String,
        "Pause when covered",
        "Stops drawing while windows hide the desktop, to save power.",
        PreferenceValue.FromString("maximised"),
        [
            new PreferenceChoice("full", "Full screen windows", []),
            new PreferenceChoice("maximised", "Maximised windows", []),
            new PreferenceChoice("never", "Never", []),
        ],
        dependency: null,
        confirmText: null,
        minSelected: 0);

    /// <summary>The stored key of "Layer on Wayland".</summary>
    public const string LayerKey = "host.Layer";

    /// <summary>"Layer on Wayland": the choices are the words of --layer.</summary>
    public static PreferenceEntry Layer { get; } = new(
        LayerKey,
        PreferenceEntryKind.List,
        PreferenceType.String,
        "Layer on Wayland",
        "The layer shell's layer the aquarium is drawn on; auto takes the bottom layer when another background program (swaybg, swww, hyprpaper...) runs. Read at start.",
        PreferenceValue.FromString("auto"),
        [
            new PreferenceChoice("auto", "Automatic", []),
            new PreferenceChoice("background", "Background layer", []),
            new PreferenceChoice("bottom", "Bottom layer, above other backgrounds", []),
        ],
        dependency: null,
        confirmText: null,
        minSelected: 0);

    /// <summary>The choice of <see cref="Layer"/> a stored text stands for: the default when nothing or not a choice is stored.</summary>
    public static string LayerChoice(string? stored) =>
        stored is not null && Layer.IndexOfChoice(stored) >= 0 ? stored : Layer.DefaultValue.Text!;

    /// <summary>The section's title in the panel and in `prefs list`.</summary>
    public const string Title = "Desktop";

    /// <summary>Every entry of the section, in the panel's order.</summary>
    public static IReadOnlyList<PreferenceEntry> Entries { get; } = [PauseWhenCovered, Layer];

    /// <summary>The section's entry with this key, or null.</summary>
    public static PreferenceEntry? Find(string? key) => Entries.FirstOrDefault(e => e.Key == key);

    private readonly ISettingsStore _store;
    private readonly Action<Action> _postToHostThread;
    private readonly Log _log;
    private readonly object _gate = new();
    private string? _override;
    private string? _pending;
    private string? _refusedWarned;
    private volatile bool _shown;
    private volatile string? _otherDesktopNote;
    private string _applied;

    public DesktopSection(ISettingsStore store, Action<Action> postToHostThread, Log log)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _postToHostThread = postToHostThread ?? throw new ArgumentNullException(nameof(postToHostThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _applied = Stored();
    }

    /// <summary>Whether the panel shows the section: only while the program is the desktop background.</summary>
    public bool Shown => _shown;

    /// <summary>One line about another program's desktop that the wallpaper draws over, or null.</summary>
    public string? OtherDesktopNote => _otherDesktopNote;

    /// <summary>Raised with the words of the new choice whenever the one in force changes; on the host's thread or the file watch's.</summary>
    public event Action<string>? PauseWhenCoveredChanged;

    /// <summary>
    /// Shows the section for a desktop background run. <paramref name="pauseOverride"/> is the
    /// command line's choice, which holds for this run until the setting is changed while it runs.
    /// </summary>
    public void Show(string? pauseOverride, string? otherDesktopNote)
    {
        if (pauseOverride is not null && PauseWhenCovered.IndexOfChoice(pauseOverride) < 0)
            throw new ArgumentException($"'{pauseOverride}' is not a choice of {PauseWhenCoveredKey}.", nameof(pauseOverride));
        lock (_gate)
        {
            _override = pauseOverride;
            _applied = _override ?? Stored();
        }
        _otherDesktopNote = otherDesktopNote;
        _shown = true;
    }

    /// <summary>The words of the choice in force now: the one being stored, the command line's, else the stored one.</summary>
    public string PauseWhenCoveredNow
    {
        get
        {
            lock (_gate) return _pending ?? _override ?? Stored();
        }
    }

    /// <summary>The command line's choice while it still holds, or null.</summary>
    public string? PauseOverride
    {
        get
        {
            lock (_gate) return _override;
        }
    }

    /// <summary>Chooses in the panel: takes effect at once and is stored on the host's thread. False for a value that is not a choice or is the one in force.</summary>
    public bool ChoosePauseWhenCovered(string value)
    {
        if (PauseWhenCovered.IndexOfChoice(value) < 0)
        {
            _log.Warning($"Settings screen: {PauseWhenCoveredKey} has no choice '{value}'.");
            return false;
        }
        bool schedule;
        lock (_gate)
        {
            if ((_pending ?? _override ?? Stored()) == value) return false;
            schedule = _pending is null;
            _pending = value;
            _override = null;
        }
        Apply();
        if (schedule) _postToHostThread(StorePending);
        return true;
    }

    /// <summary>The file changed outside (`bettascape prefs set`, an editor): a new stored choice replaces the command line's.</summary>
    public void StoredChanged()
    {
        lock (_gate)
        {
            if (_pending is not null) return;
            _override = null;
        }
        Apply();
    }

    private void StorePending()
    {
        string? value;
        lock (_gate) value = _pending;
        if (value is null) return;
        bool stored = true;
        try
        {
            _store.Set([new(PauseWhenCoveredKey, PreferenceValue.FromString(value))]);
        }
        catch (Exception ex)
        {
            _log.Error($"Settings screen: could not store {PauseWhenCoveredKey}: {ex.Message}", ex);
            stored = false;
        }
        bool again;
        lock (_gate)
        {
            again = _pending != value;
            if (!again)
            {
                _pending = null;
                // Not kept in the file: the choice still holds for this run, as one given on the command line would.
                if (!stored) _override = value;
            }
        }
        if (again) _postToHostThread(StorePending);
    }

    // Raises the change once per new choice in force, whichever way it came.
    private void Apply()
    {
        string now;
        lock (_gate)
        {
            now = _pending ?? _override ?? Stored();
            if (now == _applied) return;
            _applied = now;
        }
        _log.Info($"Desktop: pause when covered by {now switch { "full" => "full screen windows", "maximised" => "maximised or full screen windows", _ => "nothing but a locker or the screen saver" }}.");
        try
        {
            PauseWhenCoveredChanged?.Invoke(now);
        }
        catch (Exception ex)
        {
            _log.Error($"Desktop: applying pause when covered failed: {ex.Message}", ex);
        }
    }

    // A stored text that is not a choice counts as the default, with one warning per such text.
    private string Stored()
    {
        if (!_store.TryGet(PauseWhenCoveredKey, PreferenceType.String, out var v) || v.Text is null) return PauseWhenCovered.DefaultValue.Text!;
        if (PauseWhenCovered.IndexOfChoice(v.Text) >= 0) return v.Text;
        if (_refusedWarned != v.Text)
        {
            _refusedWarned = v.Text;
            _log.Warning($"Preferences: {PauseWhenCoveredKey} is '{v.Text}', which is not one of full, maximised, never; maximised is used.");
        }
        return PauseWhenCovered.DefaultValue.Text!;
    }
}
