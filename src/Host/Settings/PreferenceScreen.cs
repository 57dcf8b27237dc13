namespace Bettascape.Host.Settings;

/// <summary>The entries of a settings screen resource, in resource order, found by key.</summary>
public sealed class PreferenceScreen
{
    private readonly Dictionary<string, PreferenceEntry> _byKey;

    public PreferenceScreen(string name, string title, IReadOnlyList<PreferenceEntry> entries)
    {
        Name = name;
        Title = title;
        Entries = entries;
        _byKey = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!_byKey.TryAdd(e.Key, e))
                throw new PreferenceResourceException($"Settings screen '{name}' lists the key '{e.Key}' twice.");
        }
    }

    public string Name { get; }

    public string Title { get; }

    public IReadOnlyList<PreferenceEntry> Entries { get; }

    /// <summary>The entry with this key (exact, case-sensitive), or null.</summary>
    public PreferenceEntry? Find(string? key) =>
        key is not null && _byKey.TryGetValue(key, out var e) ? e : null;
}
