namespace Bettascape.Host.Settings;

public sealed partial class SettingsScreenModel
{
    /// <summary>The key used for the host's own reset button while it waits for confirmation.</summary>
    public const string HostResetKey = "(host reset)";

    private volatile string? _awaitingConfirmation;

    /// <summary>The action waiting for a yes or no, or null.</summary>
    public string? AwaitingConfirmation => _awaitingConfirmation;

    /// <summary>The question for the action that waits, or null.</summary>
    public string? ConfirmationText => _awaitingConfirmation switch
    {
        null => null,
        HostResetKey => "Restore every setting to its default?",
        var key => Screen?.Find(key)?.ConfirmText ?? "Are you sure?",
    };

    /// <summary>Starts an action entry: at once, or after <see cref="Confirm"/> when it asks first.</summary>
    public bool RequestAction(string key)
    {
        var entry = Screen?.Find(key);
        if (entry is null || entry.Kind != PreferenceEntryKind.Action || IsExcluded(entry) || !IsEnabled(entry)) return false;
        if (entry.ConfirmText is not null)
        {
            _awaitingConfirmation = key;
            return true;
        }
        RunAction(key);
        return true;
    }

    /// <summary>Asks to restore every default through the host's own reset button.</summary>
    public bool RequestHostReset()
    {
        if (!ResetButtonEnabled || Screen is null) return false;
        _awaitingConfirmation = HostResetKey;
        return true;
    }

    /// <summary>Runs the action that waits for confirmation.</summary>
    public void Confirm()
    {
        string? key = Interlocked.Exchange(ref _awaitingConfirmation, null);
        if (key is null) return;
        if (key == HostResetKey) PostHostReset();
        else RunAction(key);
    }

    /// <summary>Drops the action that waits for confirmation.</summary>
    public void Cancel() => _awaitingConfirmation = null;

    // An action stores nothing: its key alone is reported (the wallpaper resets on "Reset_pref").
    private void RunAction(string key) => _postToHostThread(() => Report(() => _events.PreferenceChanged(key), key));

    // The host's own reset writes every default in one go, reports the reset, then each key
    // that changed, so the scene follows the panel even though the reset itself means nothing to it.
    private void PostHostReset()
    {
        var screen = Screen;
        if (screen is null) return;
        _postToHostThread(() =>
        {
            var changes = new List<KeyValuePair<string, PreferenceValue>>();
            foreach (var e in screen.Entries)
            {
                if (!e.IsStored) continue;
                lock (_pending) _pending.Remove(e.Key);
                var now = _store.TryGet(e.Key, e.StoreType, out var v) ? v : e.DefaultValue;
                if (now != e.DefaultValue) changes.Add(new(e.Key, e.DefaultValue));
            }
            try
            {
                if (changes.Count > 0) _store.Set(changes);
            }
            catch (Exception ex)
            {
                _log.Error($"Settings screen: could not restore the defaults: {ex.Message}", ex);
                return;
            }
            // The host's own settings each go back to their default too; the wallpaper hears nothing of them.
            Host.Reset();
            Report(_events.PreferencesReset, "the reset");
            foreach (var c in changes) Report(() => _events.PreferenceChanged(c.Key), c.Key);
        });
    }
}
