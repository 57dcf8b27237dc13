using Bettascape.Desktop;

namespace Bettascape.Tests.Desktop;

/// <summary>The monitors a supervisor's children were started for, read from the processes themselves.</summary>
internal static class SupervisedChildren
{
    /// <summary>The monitor named in each live process's start environment, among <paramref name="processes"/>.</summary>
    public static IReadOnlyList<string> Monitors(IEnumerable<int> processes) =>
        [.. processes.Select(id => ProcessList.Of(id)).Where(p => !p.Ended()).Select(p => p.Variable("BETTASCAPE_MONITOR")).OfType<string>()];

    /// <summary>The direct children of <paramref name="parent"/>.</summary>
    public static IReadOnlyList<int> Of(int parent) => ProcessList.ChildrenOf(parent);
}
