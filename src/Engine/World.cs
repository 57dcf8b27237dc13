using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Bettascape.Engine.Display;
using Bettascape.Engine.Gui;
using Bettascape.Engine.Input;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Engine.Sensors;
using Bettascape.Engine.Timing;

namespace Bettascape.Engine;

/// <summary>
/// Owns the scene graph and steps frames. <see cref="Step"/> runs, in order: pending creation
/// steps, posted messages, start steps, per-frame steps, after-steps, particles,
/// end-of-frame destroys, and last the preparation for drawing (skinned meshes deform; left out
/// in a <see cref="WorldOptions.Headless"/> world), so the draw that follows only reads. Cameras, lights, renderers and particle systems that are live
/// (created, enabled and on an active object) are kept in registries as they change.
/// Frame-loop thread only, except <see cref="PostMessage"/>.
/// </summary>
public sealed class World
{
    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        AfterStep = 2,
        Gui = 4,
    }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiUsers = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingRemove = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _renderers = new();
    private readonly ConcurrentQueue<(string Target, string Method, string? Argument)> _messages = new();
    private int _batchDepth;
    private bool _running;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Clock = options.Clock ?? SystemWallClock.Instance;
        Display = options.Display ?? new DisplaySettings();
        HostClasses = options.HostClasses ?? new HostRegistry();
        Random = new EngineRandom(options.Seed);
        Headless = options.Headless;
    }

    public Log Log { get; }
    public IWallClock Clock { get; }
    public DisplaySettings Display { get; }
    /// <summary>The host classes this world's components can call; empty when not running on a host.</summary>
    public HostRegistry HostClasses { get; }
    public FrameTime Time { get; } = new();
    public EngineRandom Random { get; }
    public PointerInput Pointer { get; } = new();
    public SensorHub Sensors { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public LabelLayer Gui { get; } = new();

    /// <summary>Whether nothing draws this world, so its steps leave out the preparation for drawing.</summary>
    public bool Headless { get; }

    /// <summary>Every object not yet destroyed, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public int ObjectCount => _objects.Count;

    /// <summary>Live particle systems, in the order they became live.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Live cameras, in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Live lights, in the order they became live.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Live renderers, in the order they became live.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>
    /// Whether the renderer draws meshes' coarser stand-ins by their size on screen (a software
    /// rasteriser does); the step before drawing then chooses them (and deforms skinned ones).
    /// </summary>
    public bool DrawsCoarserMeshes { get; set; }

    /// <summary>The frame height those sizes are measured against when it is not the render resolution's (the fish drawn at full size over a half-size frame); 0 for the resolution's.</summary>
    public int DetailHeight { get; set; }

    /// <summary>Called once per step after the sensors are read and before per-frame steps (sensor providers).</summary>
    public event Action<World, float>? BeforeUpdate;

    /// <summary>The first live camera marked <see cref="Camera.IsMain"/>, else the first live camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].IsMain) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first live directional light, or null.</summary>
    public Light? KeyLight
    {
        get
        {
            for (int i = 0; i < _lights.Count; i++)
                if (_lights[i].Kind == LightKind.Directional) return _lights[i];
            return null;
        }
    }

    /// <summary>Makes a new, active object (under <paramref name="parent"/> if given).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var go = new SceneObject(this, name);
        _objects.Add(go);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Builds <paramref name="template"/> at a world position and rotation. Once the world runs
    /// (from the first step on), every creation step of the new subtree runs before this returns;
    /// before that they wait for the first step, with the rest of the scene. Start steps run at
    /// the next frame step.
    /// </summary>
    public SceneObject Spawn(SceneTemplate template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        _batchDepth++;
        try
        {
            root = template.Build(this);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            _batchDepth--;
        }
        if (_running && _batchDepth == 0) FlushCreation();
        return root;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInScene) return go;
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? go)
    {
        if (go is null || go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _pendingDestroy.Add(go);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        _pendingRemove.Add(c);
    }

    /// <summary>Queues a by-name message for the named object, delivered at the start of the next step. Any thread.</summary>
    public void PostMessage(string objectName, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        _messages.Enqueue((objectName, method, argument));
    }

    /// <summary>Advances one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        Guard.NonNegative(deltaTime, nameof(deltaTime));
        _running = true;
        Time.Advance(deltaTime);
        // Creation first, so a message never reaches a component whose creation step has not run.
        FlushCreation();
        DeliverMessages();
        RunStarts();
        try { BeforeUpdate?.Invoke(this, Time.DeltaTime); }
        catch (Exception ex) { Log.Error($"Sensor update failed: {ex.Message}", ex); }

        RunHook(_updaters, Hooks.Update);
        RunHook(_lateUpdaters, Hooks.AfterStep);

        for (int i = 0; i < _particleSystems.Count; i++)
        {
            var ps = _particleSystems[i];
            try { ps.Simulate(Time.DeltaTime); }
            catch (Exception ex) { LogHookError(ps, "Simulate", ex); }
        }

        ProcessDestroys();
        if (!Headless) PrepareForDraw();
    }

    /// <summary>The GUI pass: clears the labels and lets every component add its own.</summary>
    public void RunGui()
    {
        Gui.Clear();
        RunHook(_guiUsers, Hooks.Gui);
    }

    /// <summary>Runs pending creation steps now (the first step does this too).</summary>
    public void FlushCreation()
    {
        // Components of inactive objects wait here for as long as their object stays inactive,
        // so the every-frame call must find that nothing is ready without allocating.
        if (!AnyReadyToCreate()) return;
        FlushPendingCreation();
    }

    private bool AnyReadyToCreate()
    {
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (!c.IsDestroyed && !c.Created && c.SceneObject.ActiveInScene) return true;
        }
        return false;
    }

    private void FlushPendingCreation()
    {
        var batch = new List<Component>();
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.IsDestroyed || c.Created || !c.SceneObject.ActiveInScene) continue;
            batch.Add(c);
        }
        if (batch.Count == 0) return;
        _pendingCreate.RemoveAll(c => c.Created || c.IsDestroyed || batch.Contains(c));
        foreach (var c in batch) c.Created = true;
        foreach (var c in batch) Invoke(c, static x => x.OnCreate(), "OnCreate");
        foreach (var c in batch) RefreshEnabledState(c);
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        var hooks = HookCache.GetOrAdd(c.GetType(), FindHooks);
        if ((hooks & Hooks.Update) != 0) _updaters.Add(c);
        if ((hooks & Hooks.AfterStep) != 0) _lateUpdaters.Add(c);
        if ((hooks & Hooks.Gui) != 0) _guiUsers.Add(c);
        _pendingCreate.Add(c);
        if (_running && _batchDepth == 0) FlushCreation();
    }

    internal void RefreshActiveState(SceneObject go)
    {
        bool anyPending = false;
        Walk(go.Transform, c =>
        {
            if (!c.Created) anyPending = true;
            else RefreshEnabledState(c);
        });
        if (anyPending && _running && _batchDepth == 0) FlushCreation();
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!c.Created || c.Removed) return;
        bool on = c.IsRunning;
        if (on && !c.EnabledHookFired) GoLive(c);
        else if (!on && c.EnabledHookFired) GoDormant(c);
    }

    private void GoLive(Component c)
    {
        c.EnabledHookFired = true;
        Track(c, true);
        Invoke(c, static x => x.OnEnabled(), "OnEnabled");
    }

    private void GoDormant(Component c)
    {
        c.EnabledHookFired = false;
        Track(c, false);
        Invoke(c, static x => x.OnDisabled(), "OnDisabled");
    }

    private void Track(Component c, bool live)
    {
        switch (c)
        {
            case Renderer r: Track(_renderers, r, live); break;
            case ParticleSystem ps: Track(_particleSystems, ps, live); break;
            case Camera cam: Track(_cameras, cam, live); break;
            case Light light: Track(_lights, light, live); break;
        }
    }

    private static void Track<T>(List<T> registry, T c, bool live)
    {
        if (live) registry.Add(c);
        else registry.Remove(c);
    }

    /// <summary>
    /// The engine's last phase of a step: what the draw needs is computed here, so drawing reads
    /// only. Skinned meshes deform (and the coarser mesh each draws, where one is chosen), and the
    /// transforms of everything drawn are brought up to date.
    /// </summary>
    private void PrepareForDraw()
    {
        var camera = MainCamera;
        int sceneHeight = Math.Max(1, Display.Resolution.Height);
        // The fish alone may be drawn at the window's size over a smaller frame.
        int height = DetailHeight > 0 ? DetailHeight : sceneHeight;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            try
            {
                if (r is SkinnedMeshDrawer smr)
                {
                    smr.Skin();
                    smr.PrepareDrawnMesh(camera, height, DrawsCoarserMeshes);
                }
                else if (r is MeshDrawer md) md.PrepareDrawnMesh(camera, sceneHeight, DrawsCoarserMeshes);
                _ = r.Transform.LocalToWorld;
            }
            catch (Exception ex) { LogHookError(r, "PrepareForDraw", ex); }
        }
        for (int i = 0; i < _cameras.Count; i++) _ = _cameras[i].Transform.LocalToWorld;
        for (int i = 0; i < _lights.Count; i++) _ = _lights[i].Transform.LocalToWorld;
    }

    private void DeliverMessages()
    {
        while (_messages.TryDequeue(out var m))
        {
            try
            {
                var target = Find(m.Target) ?? throw new InvalidOperationException($"No active object named '{m.Target}' for message '{m.Method}'.");
                target.DeliverMessage(m.Method, m.Argument);
            }
            catch (Exception ex)
            {
                Log.Error($"Message '{m.Method}' to '{m.Target}' failed: {ex.Message}", ex);
            }
        }
    }

    private void RunStarts()
    {
        // Index loop: a start step may add components; they start in this same pass.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Started || !c.Created || !c.IsRunning) continue;
            c.Started = true;
            Invoke(c, static x => x.OnStart(), "OnStart");
        }
    }

    private void RunHook(List<Component> list, Hooks hook)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsRunning) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: c.OnUpdate(); break;
                    case Hooks.AfterStep: c.OnAfterStep(); break;
                    case Hooks.Gui: c.OnLabels(); break;
                }
            }
            catch (Exception ex)
            {
                LogHookError(c, hook switch { Hooks.Update => "OnUpdate", Hooks.AfterStep => "OnAfterStep", _ => "OnLabels" }, ex);
            }
        }
    }

    private void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception ex) { LogHookError(c, name, ex); }
    }

    private void LogHookError(Component c, string hook, Exception ex) =>
        Log.Error($"{c.SceneObject?.Name ?? "?"}/{c.GetType().Name}.{hook}: {ex.GetType().Name}: {ex.Message}", ex);

    private void ProcessDestroys()
    {
        if (_pendingRemove.Count > 0)
        {
            foreach (var c in _pendingRemove)
            {
                if (c.Removed) continue;
                if (c.EnabledHookFired) GoDormant(c);
                if (c.Created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
                c.Removed = true;
                c.SceneObject.RemoveComponentNow(c);
            }
            _pendingRemove.Clear();
        }
        if (_pendingDestroy.Count == 0) return;
        var doomed = new List<SceneObject>();
        foreach (var go in _pendingDestroy) CollectSubtree(go.Transform, doomed);
        _pendingDestroy.Clear();
        foreach (var go in doomed)
        {
            foreach (var c in go.Components)
            {
                if (c.EnabledHookFired) GoDormant(c);
                if (c.Created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
            }
        }
        foreach (var go in doomed)
        {
            go.MarkDestroyed();
            foreach (var c in go.Components) c.Removed = true;
        }
        foreach (var go in doomed) if (go.Transform.Parent is { IsDestroyed: false }) go.Transform.DetachFromParentForDestroy();
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.Removed);
        _updaters.RemoveAll(static c => c.Removed);
        _lateUpdaters.RemoveAll(static c => c.Removed);
        _guiUsers.RemoveAll(static c => c.Removed);
        _pendingCreate.RemoveAll(static c => c.Removed);
    }

    private static void CollectSubtree(Transform t, List<SceneObject> into)
    {
        if (!into.Contains(t.SceneObject)) into.Add(t.SceneObject);
        foreach (var c in t.Children) CollectSubtree(c, into);
    }

    private static void Walk(Transform t, Action<Component> action)
    {
        foreach (var c in t.SceneObject.Components) action(c);
        foreach (var child in t.Children) Walk(child, action);
    }

    private static Hooks FindHooks(Type type)
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.OnUpdate))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.OnAfterStep))) h |= Hooks.AfterStep;
        if (Overrides(type, nameof(Component.OnLabels))) h |= Hooks.Gui;
        return h;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.DeclaringType != typeof(Component);
}
