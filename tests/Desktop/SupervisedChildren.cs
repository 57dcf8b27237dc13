using System.Globalization;

namespace Bettascape.Tests.Desktop;

/// <summary>The monitors a supervisor's children were started for, read from the processes themselves.</summary>
internal static class SupervisedChildren
{
    /// <summary>The monitor named in each live process's start environment, among <paramref name="processes"/>.</summary>
    public static IReadOnlyList<string> Monitors(IEnumerable<int> processes)
    {
        var names = new List<string>();
        foreach (int pid in processes)
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{pid}/stat");
                if (stat[(stat.LastIndexOf(')') + 2)] is 'Z' or 'X') continue;
                const string prefix = "BETTASCAPE_MONITOR=";
                string? entry = File.ReadAllText($"/proc/{pid}/environ").Split('\0').FirstOrDefault(e => e.StartsWith(prefix, StringComparison.Ordinal));
                if (entry is not null) names.Add(entry[prefix.Length..]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Ended while read.
            }
        }
        return names;
    }

    /// <summary>The direct children of <paramref name="parent"/>.</summary>
    public static IReadOnlyList<int> Of(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) == parent) children.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Ended while listed.
            }
        }
        return children;
    }
}
