using Bettascape.Engine.Logging;

namespace Bettascape.Host.Settings;

/// <summary>
/// The value in force of one host setting: one chosen in the panel while it is being stored, else
/// the command line's for this run, else the stored one, else the default. A choice applies at
/// once and is stored on the host's thread; a change of the value in force raises
/// <see cref="Changed"/> once, whichever way it came.
/// </summary>
public sealed class HostSettingValue
{
    private readonly ISettingsStore _store;
    private readonly Action<Action> _postToHostThread;
    private readonly Log _log;
    private readonly object _gate = new();
    private PreferenceValue? _override;
    private PreferenceValue? _pending;
    private PreferenceValue? _refusedWarned;
    private PreferenceValue _applied;

    public HostSettingValue(HostSetting setting, ISettingsStore store, Action<Action> postToHostThread, Log log)
    {
        Setting = setting ?? throw new ArgumentNullException(nameof(setting));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _postToHostThread = postToHostThread ?? throw new ArgumentNullException(nameof(postToHostThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _applied = Stored();
    }

    public HostSetting Setting { get; }

    public PreferenceEntry Entry => Setting.Entry;

    /// <summary>Raised with the new value in force whenever it changes; on the host's thread, the file watch's or the frame loop.</summary>
    public event Action<PreferenceValue>? Changed;

    /// <summary>The value in force now.</summary>
    public PreferenceValue Now
    {
        get
        {
            lock (_gate) return _pending ?? _override ?? Stored();
        }
    }

    /// <summary>The command line's value while it still holds, or null.</summary>
    public PreferenceValue? Override
    {
        get
        {
            lock (_gate) return _override;
        }
    }

    /// <summary>Gives the command line's value for this run (null for none); it holds until the setting is changed while the program runs. Raises nothing.</summary>
    public void SetOverride(PreferenceValue? value)
    {
        if (value is { } v && PreferenceValueText.Check(Entry, v) is { } problem) throw new ArgumentException(problem, nameof(value));
        lock (_gate)
        {
            _override = value;
            _applied = _override ?? Stored();
        }
    }

    /// <summary>Chooses in the panel: takes effect at once and is stored on the host's thread. False for a value the setting cannot hold or the one in force.</summary>
    public bool Choose(PreferenceValue value)
    {
        if (PreferenceValueText.Check(Entry, value) is { } problem)
        {
            _log.Warning($"Settings screen: {problem}");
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

    /// <summary>The file changed outside (`bettascape prefs set`, an editor): a new stored value replaces the command line's.</summary>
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
        PreferenceValue? value;
        lock (_gate) value = _pending;
        if (value is not { } v) return;
        bool stored = true;
        try
        {
            _store.Set([new(Entry.Key, v)]);
        }
        catch (Exception ex)
        {
            _log.Error($"Settings screen: could not store {Entry.Key}: {ex.Message}", ex);
            stored = false;
        }
        bool again;
        lock (_gate)
        {
            again = _pending != v;
            if (!again)
            {
                _pending = null;
                // Not kept in the file: the value still holds for this run, as one given on the command line would.
                if (!stored) _override = v;
            }
        }
        if (again) _postToHostThread(StorePending);
    }

    private void Apply()
    {
        PreferenceValue now;
        lock (_gate)
        {
            now = _pending ?? _override ?? Stored();
            if (now == _applied) return;
            _applied = now;
        }
        try
        {
            Changed?.Invoke(now);
        }
        catch (Exception ex)
        {
            _log.Error($"Settings: applying {Entry.Title} failed: {ex.Message}", ex);
        }
    }

    // A stored value the setting cannot hold counts as the default, with one warning per such value.
    private PreferenceValue Stored()
    {
        if (!_store.TryGet(Entry.Key, Entry.StoreType, out var v)) return Entry.DefaultValue;
        if (PreferenceValueText.Check(Entry, v) is null) return v;
        if (_refusedWarned != v)
        {
            _refusedWarned = v;
            _log.Warning($"Preferences: {Entry.Key} is '{v}', which is not {(Entry.Choices.Count > 0 ? "one of " + string.Join(", ", Entry.Choices.Select(c => c.Value)) : "a value it can hold")}; {Entry.DefaultValue} is used.");
        }
        return Entry.DefaultValue;
    }
}
