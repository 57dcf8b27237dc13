/*
 * Records host events as text in two queues, one for Post and one for SendNow, so tests can
 * compare them. Post drops the event while IsReady is false; SendNow records it regardless.
 */
using System.Collections.Concurrent;
using Bettascape.Host.Shell;

namespace Bettascape.Tests.Host.Shell;

internal sealed class RecordingChannel : IHostEventChannel
{
    public ConcurrentQueue<string> Posted { get; } = new();

    public ConcurrentQueue<string> SentNow { get; } = new();

    public bool IsReady { get; set; } = true;

    public void Post(string method, params object?[] args)
    {
        if (IsReady) Posted.Enqueue(Describe(method, args));
    }

    public void SendNow(string method, params object?[] args) => SentNow.Enqueue(Describe(method, args));

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" under any locale; a null argument becomes empty
    /// text.
    /// </summary>
    private static string Describe(string method, object?[] args) =>
        args.Length == 0 ? method : $"{method}({string.Join(",", args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))})";
}
