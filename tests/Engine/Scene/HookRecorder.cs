using Bettascape.Engine.Scene;

namespace Bettascape.Tests.Engine.Scene;

/// <summary>A component that writes every hook it receives into a shared journal as "name.Hook".</summary>
internal class HookRecorder : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "?";

    /// <summary>Thrown from the named hook when set.</summary>
    public string? FailIn { get; set; }

    /// <summary>Run inside the named hook, after it is written down.</summary>
    public Dictionary<string, Action<HookRecorder>> During { get; } = new();

    private void Note(string hook)
    {
        Journal.Add($"{Label}.{hook}");
        if (During.TryGetValue(hook, out var act)) act(this);
        if (FailIn == hook) throw new InvalidOperationException($"{Label} fails in {hook}");
    }

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnAfterStep() => Note("Late");
    protected internal override void OnEnabled() => Note("Enabled");
    protected internal override void OnDisabled() => Note("Disabled");
    protected internal override void OnLabels() => Note("Gui");
    protected internal override void OnDestroyed() => Note("Destroyed");
}

/// <summary>A component with no per-frame hooks.</summary>
internal sealed class Quiet : Component;
