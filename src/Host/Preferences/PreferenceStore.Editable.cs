/*
 * Copies a snapshot's four typed maps into dictionaries that compare keys ordinally, so edits
 * leave the source snapshot's maps alone until ToSnapshot builds a new one.
 */
namespace Bettascape.Host.Preferences;

public sealed partial class PreferenceStore
{
    /// <summary>A mutable copy of a snapshot for one read-modify-write.</summary>
    private sealed class Editable(PreferenceSnapshot s)
    {
        public Dictionary<string, int> Ints { get; } = new(s.Ints, StringComparer.Ordinal);

        public Dictionary<string, float> Floats { get; } = new(s.Floats, StringComparer.Ordinal);

        /// <summary>
        /// A key can be present with null text.
        /// </summary>
        public Dictionary<string, string?> Strings { get; } = new(s.Strings, StringComparer.Ordinal);

        public Dictionary<string, bool> Bools { get; } = new(s.Bools, StringComparer.Ordinal);

        public PreferenceSnapshot ToSnapshot() => new(Ints, Floats, Strings, Bools);
    }
}
