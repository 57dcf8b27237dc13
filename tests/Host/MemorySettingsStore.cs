/*
 * Keeps settings in a dictionary under one lock, so that tests can run code needing an
 * ISettingsStore without a file, count its writes and make them fail.
 */
using Bettascape.Host.Settings;

namespace Bettascape.Tests.Host;

internal sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new();

    public int Writes { get; private set; }

    public bool FailWrites { get; set; }

    /// <summary>
    /// A value stored under another type counts as missing: the caller gets false and default, not
    /// the mismatched value.
    /// </summary>
    public bool TryGet(string key, PreferenceType type, out PreferenceValue value)
    {
        lock (_values)
        {
            if (_values.TryGetValue(key, out value) && value.Type == type) return true;
        }
        value = default;
        return false;
    }

    public void Set(IReadOnlyList<KeyValuePair<string, PreferenceValue>> values)
    {
        if (FailWrites) throw new IOException("disk full");
        lock (_values)
        {
            Writes++;
            foreach (var (k, v) in values) _values[k] = v;
        }
    }

    public PreferenceValue? Peek(string key)
    {
        lock (_values) return _values.TryGetValue(key, out var v) ? v : null;
    }
}
