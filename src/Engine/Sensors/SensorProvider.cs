namespace Bettascape.Engine.Sensors;

/// <summary>Feeds a world's <see cref="SensorHub"/> once per frame step, before the per-frame steps.</summary>
/// <remarks>
/// Attaching sets the hub's gyroscope presence at once, so the scene sees it from its first
/// start step.
/// </remarks>
public abstract class SensorProvider : IDisposable
{
    private World? _world;

    /// <summary>A short name for logs and the command line.</summary>
    public abstract string Name { get; }

    /// <summary>Whether this provider reports a gyroscope.</summary>
    public abstract bool ProvidesGyroscope { get; }

    /// <summary>The world this provider feeds, or null.</summary>
    public World? World => _world;

    /// <summary>Hooks the provider into <paramref name="world"/>'s frame step.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_world is not null) throw new InvalidOperationException($"The {Name} sensor provider already feeds a world.");
        _world = world;
        world.Sensors.GyroscopePresent = ProvidesGyroscope;
        OnAttached(world);
        world.BeforeUpdate += OnBeforeUpdate;
    }

    /// <summary>Unhooks the provider; the hub keeps its last readings.</summary>
    public void Detach()
    {
        if (_world is null) return;
        _world.BeforeUpdate -= OnBeforeUpdate;
        _world = null;
    }

    public void Dispose()
    {
        Detach();
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes this frame's readings into <paramref name="hub"/>.</summary>
    protected abstract void Update(World world, SensorHub hub, float deltaTime);

    protected virtual void OnAttached(World world) { }

    protected virtual void Dispose(bool disposing) { }

    private void OnBeforeUpdate(World world, float dt)
    {
        world.Sensors.GyroscopePresent = ProvidesGyroscope;
        Update(world, world.Sensors, dt);
    }
}
