/*
 * Extends PreferenceSnapshot for tests. Int and Text look a key up together with its type, so a
 * value stored under another type counts as missing, and CountOf counts the keys of one type.
 */
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;

namespace Bettascape.Tests.Host;

/// <summary>Reads one typed value from a snapshot, failing if it is not there.</summary>
internal static class SnapshotReading
{
    public static int Int(this PreferenceSnapshot s, string key) =>
        s.TryGet(key, PreferenceType.Int, out var v) ? v.Int : throw new KeyNotFoundException($"no int {key}");

    public static string? Text(this PreferenceSnapshot s, string key) =>
        s.TryGet(key, PreferenceType.String, out var v) ? v.Text : throw new KeyNotFoundException($"no text {key}");

    public static int CountOf(this PreferenceSnapshot s, PreferenceType type) => s.Values.Keys.Count(k => k.Type == type);
}
