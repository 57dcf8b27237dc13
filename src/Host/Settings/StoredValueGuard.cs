using Bettascape.Engine.Logging;
using Bettascape.Host.Text;

namespace Bettascape.Host.Settings;

/// <summary>
/// A stored choice the settings screen could never have written (a hand edit, a file from
/// another version): the wallpaper is given the default instead, and the log says once which
/// key held what and what is used.
/// </summary>
public sealed class StoredValueGuard
{
    private readonly Func<PreferenceScreen?> _screen;
    private readonly Log _log;
    private readonly HashSet<(string Key, string? Value)> _warned = new();
    private PreferenceScreen? _fallback;

    /// <param name="screen">The selected settings screen, or null before one is selected (the default screen is used then).</param>
    public StoredValueGuard(Func<PreferenceScreen?> screen, Log log)
    {
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The stored text of <paramref name="key"/>, or <paramref name="defaultValue"/> when it is no choice of a list setting.</summary>
    public string? String(string key, string? stored, string? defaultValue)
    {
        if (stored is null || stored == defaultValue) return stored;
        var entry = Screen()?.Find(key);
        if (entry is not { Kind: PreferenceEntryKind.List, StoreType: PreferenceType.String } || entry.IndexOfChoice(stored) >= 0) return stored;
        bool first;
        lock (_warned) first = _warned.Add((key, stored));
        if (first)
        {
            var label = entry.IndexOfChoice(defaultValue) is int i and >= 0 ? $" ({entry.Choices[i].Label})" : "";
            _log.Warning($"Setting {key} holds {InputEcho.Quote(stored)}, which is not one of its choices; using {InputEcho.Quote(defaultValue)}{label} instead.");
        }
        return defaultValue;
    }

    private PreferenceScreen? Screen()
    {
        if (_screen() is { } selected) return selected;
        try
        {
            return _fallback ??= PreferenceResources.LoadDefault().Screen;
        }
        catch (PreferenceResourceException)
        {
            return null;
        }
    }
}
