namespace Bettascape.Host.Settings;

/// <summary>The settings panel's layout: titled groups of entry keys and the footer's actions.</summary>
public sealed class PreferenceLayout
{
    public PreferenceLayout(string name, string title, float width, IReadOnlyList<PreferenceGroup> groups, IReadOnlyList<string> footer)
    {
        Name = name;
        Title = title;
        Width = width;
        Groups = groups;
        Footer = footer;
    }

    public string Name { get; }

    public string Title { get; }

    /// <summary>The panel's width in pixels.</summary>
    public float Width { get; }

    public IReadOnlyList<PreferenceGroup> Groups { get; }

    public IReadOnlyList<string> Footer { get; }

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
