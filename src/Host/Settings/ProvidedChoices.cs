namespace Bettascape.Host.Settings;

/// <summary>
/// Choice lists that a settings screen resource takes from the program instead of writing them
/// out (`"choicesProvided": "themes"`): the fish themes belong to the scene, which the host does
/// not know, so the program hands them over once at start and every screen read uses them.
/// </summary>
public sealed class ProvidedChoices
{
    private static volatile ProvidedChoices _current = new(new Dictionary<string, IReadOnlyList<PreferenceChoice>>());

    private readonly IReadOnlyDictionary<string, IReadOnlyList<PreferenceChoice>> _lists;

    public ProvidedChoices(IReadOnlyDictionary<string, IReadOnlyList<PreferenceChoice>> lists) =>
        _lists = lists ?? throw new ArgumentNullException(nameof(lists));

    /// <summary>The lists the program has given, used by every screen read that is given none.</summary>
    public static ProvidedChoices Current => _current;

    /// <summary>Gives (or replaces) the list of this name for every later screen read.</summary>
    public static void Provide(string name, IReadOnlyList<PreferenceChoice> choices)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(choices);
        // Replaced whole: a reader on another thread sees the old set or the new one.
        var next = new Dictionary<string, IReadOnlyList<PreferenceChoice>>(_current._lists, StringComparer.Ordinal) { [name] = choices.ToArray() };
        _current = new ProvidedChoices(next);
    }

    /// <summary>The list of this name, or null when the program gave none.</summary>
    public IReadOnlyList<PreferenceChoice>? Find(string name) => _lists.TryGetValue(name, out var list) ? list : null;
}
