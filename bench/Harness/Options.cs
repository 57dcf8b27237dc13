/*
 * Turns a command line into two sets, and the typed readers below look names up in them. The
 * constructor sorts every argument once; after that nothing changes. Numbers are parsed only when
 * asked for, so a malformed one throws at the read rather than at start.
 */
using System.Globalization;

namespace Bettascape.Bench.Harness;

/// <summary>Tiny "--name value" reader for the benchmark commands.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public Options(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}'");
            var name = a[2..];
            // The next argument decides: "--size 1280x720 --msaa" stores size as a value and msaa
            // as a flag. A single dash still counts as a value, so "-5" works. A repeated name
            // keeps its last value.
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) _values[name] = args[++i];
            else _flags.Add(name);
        }
    }

    public bool Flag(string name) => _flags.Contains(name);

    public string Text(string name, string fallback) => _values.TryGetValue(name, out var v) ? v : fallback;

    public int Int(string name, int fallback) =>
        _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) =>
        _values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public (int W, int H) Size(string name, (int, int) fallback)
    {
        if (!_values.TryGetValue(name, out var v)) return fallback;
        var parts = v.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
