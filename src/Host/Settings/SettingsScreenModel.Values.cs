namespace Bettascape.Host.Settings;

public sealed partial class SettingsScreenModel
{
    // Values chosen on the frame loop and not yet written by the host thread; a colour dragged
    // for a second makes one pending value that keeps being replaced, not sixty writes.
    private readonly Dictionary<string, PreferenceValue> _pending = new(StringComparer.Ordinal);

    /// <summary>The entry's value: a choice still being stored, else the store's, else the default.</summary>
    public PreferenceValue GetValue(PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.IsStored) return default;
        lock (_pending)
        {
            if (_pending.TryGetValue(entry.Key, out var p)) return p;
        }
        return _store.TryGet(entry.Key, entry.StoreType, out var v) ? v : entry.DefaultValue;
    }

    /// <summary>
    /// Chooses a value: it is stored and the key reported on the host's callback thread.
    /// Returns false (and changes nothing) for an unknown, excluded or unusable entry, a value
    /// the entry cannot hold, or the value it already has.
    /// </summary>
    public bool Choose(string key, PreferenceValue value)
    {
        var entry = IsReady ? Screen!.Find(key) : null;
        if (entry is null || IsExcluded(entry) || !IsEnabled(entry)) return false;
        string? problem = PreferenceValueText.Check(entry, value);
        if (problem is not null)
        {
            _log.Warning($"Settings screen: {problem}");
            return false;
        }
        if (GetValue(entry) == value) return false;
        bool schedule;
        lock (_pending)
        {
            schedule = !_pending.ContainsKey(key);
            _pending[key] = value;
        }
        if (schedule) _postToHostThread(() => StorePending(key));
        return true;
    }

    /// <summary>Selects or clears one choice of a multi-select, keeping the choices' order; refuses to go below its minimum.</summary>
    public bool SetSelected(string key, string choiceValue, bool selected)
    {
        var entry = Screen?.Find(key);
        if (entry is null || entry.Kind != PreferenceEntryKind.MultiSelect) return false;
        var current = SelectedValues(entry);
        if (selected) current.Add(choiceValue);
        else current.Remove(choiceValue);
        if (current.Count < entry.MinSelected) return false;
        var ordered = entry.Choices.Where(c => current.Contains(c.Value)).Select(c => c.Value);
        return Choose(key, PreferenceValue.FromString(string.Join(",", ordered)));
    }

    /// <summary>The choices of a multi-select that the current value holds.</summary>
    public HashSet<string> SelectedValues(PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var text = GetValue(entry).Text;
        return string.IsNullOrEmpty(text) ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(text.Split(','), StringComparer.Ordinal);
    }

    private void StorePending(string key)
    {
        PreferenceValue value;
        lock (_pending)
        {
            if (!_pending.TryGetValue(key, out value)) return;
        }
        bool stored = true;
        try
        {
            _store.Set([new(key, value)]);
        }
        catch (Exception ex)
        {
            // The panel falls back to the stored value; nothing is reported for a value not kept.
            _log.Error($"Settings screen: could not store {key}: {ex.Message}", ex);
            stored = false;
        }
        bool again;
        lock (_pending)
        {
            // The pending value stays until the store holds it, so the panel never shows the old one
            // in between; one chosen meanwhile gets its own turn.
            again = _pending.TryGetValue(key, out var latest) && latest != value;
            if (!again) _pending.Remove(key);
        }
        if (again) _postToHostThread(() => StorePending(key));
        if (stored) Report(() => _events.PreferenceChanged(key), key);
    }

    private void Report(Action report, string what)
    {
        try
        {
            report();
        }
        catch (Exception ex)
        {
            _log.Error($"Settings screen: the wallpaper failed on {what}: {ex.Message}", ex);
        }
    }
}
