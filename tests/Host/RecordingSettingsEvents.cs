/*
 * Records settings events in order with the thread that raised them and, when given a store, the
 * value it held at that moment, so a test can tell whether storing came before reporting.
 */
using System.Collections.Concurrent;
using Bettascape.Host.Settings;

namespace Bettascape.Tests.Host;

internal sealed class RecordingSettingsEvents : ISettingsEvents
{
    private readonly MemorySettingsStore? _store;

    public RecordingSettingsEvents(MemorySettingsStore? store = null) => _store = store;

    public ConcurrentQueue<(string Event, int ThreadId, PreferenceValue? StoredAtReport)> Calls { get; } = new();

    public void PreferenceChanged(string key) =>
        Calls.Enqueue(("changed " + key, Environment.CurrentManagedThreadId, _store?.Peek(key)));

    public void PreferencesReset() => Calls.Enqueue(("reset", Environment.CurrentManagedThreadId, null));

    public string[] Names => Calls.Select(c => c.Event).ToArray();
}
