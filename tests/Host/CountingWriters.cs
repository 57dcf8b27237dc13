using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host;

/// <summary>Writers that all at once add one to a stored count, each under its lock: two locks would let one overwrite another's.</summary>
internal static class CountingWriters
{
    /// <summary>Runs each store's writer <paramref name="each"/> times and checks that <paramref name="reader"/> reads every addition.</summary>
    public static void AssertNoneLost(int each, PreferenceStore reader, params PreferenceStore[] writers)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        void Count(PreferenceStore store)
        {
            try
            {
                for (int i = 0; i < each; i++) store.Edit(e => e.SetInt("n", e.Before.TryGet("n", PreferenceType.Int, out var v) ? v.Int + 1 : 1));
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
            }
        }
        var threads = writers.Select(w => new Thread(() => Count(w))).ToArray();
        foreach (var t in threads) t.Start();
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a writer did not finish"));
        Assert.Empty(failures);
        Assert.Equal(writers.Length * each, reader.GetInt("n", 0));
    }
}
