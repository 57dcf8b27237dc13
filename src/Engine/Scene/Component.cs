namespace Bettascape.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. The world drives the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active after the component was
/// added; for a scene or an instantiated template every creation step runs before any start step.</item>
/// <item><see cref="OnEnabled"/> right after creation and whenever the component becomes active
/// and enabled again; <see cref="OnDisabled"/> when it stops being so. Both fire only on a change.</item>
/// <item><see cref="OnStart"/> once, at the beginning of the first frame step in which the
/// component is active and enabled, before any per-frame hook of that step.</item>
/// <item>Each <see cref="World.Step"/>: <see cref="OnUpdate"/> of every component, then
/// <see cref="OnAfterStep"/> of every component, then particles, then destroys,
/// then the engine prepares what is drawn (skinned meshes deform); no hook runs after that.</item>
/// <item><see cref="OnLabels"/> in the GUI pass that the renderer runs after the step.</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which the object was destroyed.</item>
/// </list>
/// Only hooks that a class overrides are called. An exception thrown by a hook is logged
/// with the object and component names; the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public override bool IsDestroyed => SceneObject is null || SceneObject.IsDestroyed || Removed;

    internal bool Removed { get; set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledHookFired { get; set; }

    /// <summary>An enabled component on an active object receives per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsRunning => _enabled && SceneObject is not null && SceneObject.ActiveInScene && !IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnAfterStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnLabels() { }
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{SceneObject?.Name ?? "?"}/{GetType().Name}";
}
