namespace Bettascape.Engine.Scene;

/// <summary>A template that can be instantiated: a builder that makes a fresh subtree and returns its root.</summary>
public sealed class SceneTemplate
{
    private readonly Func<World, SceneObject> _build;

    public SceneTemplate(string name, Func<World, SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal SceneObject Build(World world) => _build(world);
}
