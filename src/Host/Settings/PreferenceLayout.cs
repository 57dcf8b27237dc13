namespace Bettascape.Host.Settings;

/// <summary>
/// The settings panel's layout: titled groups and the footer's actions. The resource names the
/// groups; each entry names its group, and <see cref="Place"/> fills the groups from the entries.
/// </summary>
public sealed class PreferenceLayout(string name, string title, float width, IReadOnlyList<PreferenceGroup> groups, IReadOnlyList<string> footer)
{
    public string Name { get; } = name;

    public string Title { get; } = title;

    /// <summary>The panel's width in pixels.</summary>
    public float Width { get; } = width;

    public IReadOnlyList<PreferenceGroup> Groups { get; } = groups;

    public IReadOnlyList<string> Footer { get; } = footer;

    /// <summary>This layout with each entry of <paramref name="screen"/> in its group, in the screen's order, and each action in the footer.</summary>
    public PreferenceLayout Place(PreferenceScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var keys = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var g in Groups)
        {
            if (!keys.TryAdd(g.Id, new List<string>()))
                throw new PreferenceResourceException($"Layout '{Name}' has the group '{g.Id}' twice.");
        }
        var footer = new List<string>();
        foreach (var e in screen.Entries)
        {
            if (e.Group is null)
            {
                footer.Add(e.Key);
                continue;
            }
            if (!keys.TryGetValue(e.Group, out var list))
                throw new PreferenceResourceException($"Settings screen '{screen.Name}' puts '{e.Key}' in the group '{e.Group}', which layout '{Name}' does not have.");
            list.Add(e.Key);
        }
        var placed = new PreferenceLayout(Name, Title, Width, Groups.Select(g => g with { Keys = keys[g.Id] }).ToArray(), footer);
        placed.CheckAgainst(screen);
        return placed;
    }

    /// <summary>Fails unless every entry of the screen is placed exactly once and every placed key exists.</summary>
    public void CheckAgainst(PreferenceScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in Groups.SelectMany(g => g.Keys).Concat(Footer))
        {
            if (screen.Find(key) is null)
                throw new PreferenceResourceException($"Layout '{Name}' places '{key}', which settings screen '{screen.Name}' does not have.");
            if (!seen.Add(key))
                throw new PreferenceResourceException($"Layout '{Name}' places '{key}' more than once.");
        }
        foreach (var e in screen.Entries)
        {
            if (!seen.Contains(e.Key))
                throw new PreferenceResourceException($"Layout '{Name}' does not place '{e.Key}' of settings screen '{screen.Name}'.");
        }
    }
}
