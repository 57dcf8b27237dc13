using System.Globalization;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;

namespace Bettascape.StoreWriter;

/// <summary>
/// Writes preferences for the store's fault tests ("ready" comes after the first round).
///   churn FILE PREFIX KEYS START  rounds i = START, START+1, ... forever: for each key k sets PREFIX+k
///                                 to i (int), then PREFIX+"s"+k to <see cref="Payload"/>(i) (text).
///   fill FILE PREFIX COUNT        sets PREFIX+k to k for k below COUNT, then exits.
/// </summary>
internal static class Program
{
    /// <summary>A text long enough that a torn write would show, tied to its round.</summary>
    public static string Payload(int round) => $"round {round} " + new string((char)('a' + round % 26), 200) + $" end {round}";

    private static int Main(string[] args)
    {
        if (args.Length < 4) return Usage();
        var log = new Log();
        log.AddSink(new StandardErrorSink());
        var store = new PreferenceStore(args[1], log);
        var prefix = args[2];
        int n = int.Parse(args[3], CultureInfo.InvariantCulture);
        switch (args[0])
        {
            case "churn":
                int start = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;
                for (int round = start; ; round++)
                {
                    for (int k = 0; k < n; k++)
                    {
                        store.SetInt($"{prefix}{k}", round);
                        store.SetString($"{prefix}s{k}", Payload(round));
                    }
                    // Warmed up after one round: from here a kill can land anywhere in a write.
                    if (round == start)
                    {
                        Console.Out.WriteLine("ready");
                        Console.Out.Flush();
                    }
                }
            case "fill":
                for (int k = 0; k < n; k++) store.SetInt($"{prefix}{k}", k);
                return 0;
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Bettascape.StoreWriter churn FILE PREFIX KEYS START | fill FILE PREFIX COUNT");
        return 2;
    }
}
