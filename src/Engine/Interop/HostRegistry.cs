namespace Bettascape.Engine.Interop;

/// <summary>
/// The host classes one world can reach, by full name. A host registers its classes at start;
/// "running on the host platform" means at least one is registered. Safe from any thread.
/// </summary>
public sealed class HostRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<string, HostClassDefinition> _classes = new(StringComparer.Ordinal);

    /// <summary>True once a host has registered a class (and not all were unregistered).</summary>
    public bool IsRunningOnHost
    {
        get { lock (_lock) return _classes.Count > 0; }
    }

    /// <summary>Registers a host class; disposing the result unregisters it. A name may be registered once at a time.</summary>
    public IDisposable Register(HostClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (_lock)
        {
            if (!_classes.TryAdd(definition.ClassName, definition))
                throw new InvalidOperationException($"A host class named '{definition.ClassName}' is already registered.");
            definition.Freeze();
        }
        return new Registration(this, definition);
    }

    public bool IsRegistered(string className)
    {
        lock (_lock) return _classes.ContainsKey(className);
    }

    internal HostClassDefinition Find(string className)
    {
        lock (_lock)
            return _classes.TryGetValue(className, out var d) ? d : throw new HostClassNotFoundException(className);
    }

    private void Unregister(HostClassDefinition definition)
    {
        lock (_lock)
        {
            // Only our own registration: a later host of the same name stays.
            if (_classes.TryGetValue(definition.ClassName, out var d) && ReferenceEquals(d, definition))
                _classes.Remove(definition.ClassName);
        }
    }

    private sealed class Registration(HostRegistry registry, HostClassDefinition definition) : IDisposable
    {
        public void Dispose() => registry.Unregister(definition);
    }
}
