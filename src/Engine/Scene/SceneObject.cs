using System.Collections.Concurrent;
using System.Reflection;

namespace Bettascape.Engine.Scene;

/// <summary>A node of the scene graph: a name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MessageEntries = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _destroyed;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>The object's tag; empty when it has none.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Physics layer 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public override bool IsDestroyed => _destroyed;

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag; it runs only while it and every ancestor are active.</summary>
    public bool Active
    {
        get => _activeSelf;
        set
        {
            if (_activeSelf == value) return;
            _activeSelf = value;
            World.RefreshActiveState(this);
        }
    }

    public bool ActiveInScene
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !_destroyed;
        }
    }


    /// <summary>Adds a component; its creation step runs when the world next flushes creations.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'.");
        component.SceneObject = this;
        _components.Add(component);
        World.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Removed && c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInScene)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene) return;
        foreach (var c in _components)
            if (!c.Removed && c is T t) results.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Delivers a by-name message with one text argument to the components of this object.
    /// Only methods marked <see cref="MessageEntryAttribute"/> can receive it; any other name
    /// is refused with an <see cref="InvalidOperationException"/>.
    /// </summary>
    public void DeliverMessage(string name, string? argument)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool delivered = false;
        foreach (var c in _components.ToArray())
        {
            if (c.Removed) continue;
            var m = MessageEntries.GetOrAdd((c.GetType(), name), static key => FindEntry(key.Item1, key.Item2));
            if (m is null) continue;
            delivered = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new object?[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // The sender sees the entry's own failure, not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
        if (!delivered)
            throw new InvalidOperationException($"'{Name}' has no message entry named '{name}'.");
    }

    private static MethodInfo? FindEntry(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.GetCustomAttribute<MessageEntryAttribute>() is null) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }

    internal void OnParentChanged() => World.RefreshActiveState(this);

    internal void MarkDestroyed() => _destroyed = true;

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
