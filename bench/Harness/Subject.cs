namespace Bettascape.Bench.Harness;

/// <summary>A program measured as a whole process: what to start and how.</summary>
internal sealed record Subject(string Name, string File, IReadOnlyList<string> Arguments)
{
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>Runs before each start (for example, writing the preference file it reads).</summary>
    public Action? Prepare { get; init; }

    /// <summary>Runs once the program has started, before the warm-up (for example, blanking the screen).</summary>
    public Action? AfterStart { get; init; }

    /// <summary>Runs once the program has been stopped (for example, ending the window manager <see cref="Prepare"/> started).</summary>
    public Action? AfterStop { get; init; }
}
