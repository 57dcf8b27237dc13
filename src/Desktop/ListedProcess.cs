using System.Globalization;

namespace Bettascape.Desktop;

/// <summary>
/// A process as the kernel's process folder shows it. Each read answers null once the process has
/// ended or where it is not ours to read (another user's environment), so a list taken a moment
/// ago can be walked safely.
/// </summary>
/// <param name="Id">The process id.</param>
/// <param name="Folder">Its folder, /proc/ID on the machine.</param>
public readonly record struct ListedProcess(int Id, string Folder)
{
    /// <summary>The program's name as the kernel keeps it (at most 15 characters).</summary>
    public string? Name() => Read("comm")?.Trim();

    /// <summary>The environment it was started with, as NAME=value entries.</summary>
    public string[]? Environment() => Read("environ")?.Split('\0', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The value of <paramref name="name"/> in the environment it was started with.</summary>
    public string? Variable(string name) => Environment() is { } environment ? ValueIn(environment, name) : null;

    /// <summary>Its state letter (R, S, Z...) and its parent's id.</summary>
    public (char State, int Parent)? Status()
    {
        string? stat = Read("stat")?.TrimEnd();
        // The name in brackets may hold spaces and brackets itself: the fields start after the last one.
        int end = stat?.LastIndexOf(')') ?? -1;
        if (stat is null || end < 0 || end + 2 >= stat.Length) return null;
        var fields = stat[(end + 2)..].Split(' ');
        return fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent)
            ? (fields[0][0], parent)
            : null;
    }

    /// <summary>Ended: no longer listed, or a zombie that nothing has reaped yet.</summary>
    public bool Ended() => Status() is not { State: not ('Z' or 'X') };

    /// <summary>The value of <paramref name="name"/> among NAME=value <paramref name="environment"/> entries, or null.</summary>
    public static string? ValueIn(IEnumerable<string> environment, string name)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string prefix = name + "=";
        foreach (var entry in environment)
            if (entry.StartsWith(prefix, StringComparison.Ordinal)) return entry[prefix.Length..];
        return null;
    }

    private string? Read(string file)
    {
        try { return File.ReadAllText(Path.Combine(Folder, file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
