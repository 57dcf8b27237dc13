using System.Globalization;

namespace Bettascape.Desktop;

/// <summary>The processes of the machine, read from the kernel's process folder.</summary>
public static class ProcessList
{
    /// <summary>The process folder of the machine.</summary>
    public const string Root = "/proc";

    /// <summary>Every process listed under <paramref name="root"/> now, this one included; none where it cannot be read.</summary>
    public static IReadOnlyList<ListedProcess> All(string root = Root)
    {
        string[] folders;
        try { folders = Directory.GetDirectories(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        var processes = new List<ListedProcess>(folders.Length);
        foreach (var folder in folders)
            if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                processes.Add(new ListedProcess(id, folder));
        return processes;
    }

    /// <summary>Every process listed now but this one.</summary>
    public static IEnumerable<ListedProcess> Others(string root = Root) => All(root).Where(p => p.Id != Environment.ProcessId);

    /// <summary>The process <paramref name="id"/>, whether or not it still runs.</summary>
    public static ListedProcess Of(int id, string root = Root) =>
        new(id, Path.Combine(root, id.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The processes whose parent is <paramref name="parent"/>.</summary>
    public static IReadOnlyList<int> ChildrenOf(int parent, string root = Root) =>
        [.. All(root).Where(p => p.Status() is { } s && s.Parent == parent).Select(p => p.Id)];
}
