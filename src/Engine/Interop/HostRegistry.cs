namespace Bettascape.Engine.Interop;

/// <summary>
/// The host classes of this process, by full name. A host registers its classes at start;
/// "running on the host platform" means at least one is registered. Safe from any thread.
/// </summary>
public static class HostRegistry
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, HostClassDefinition> Classes = new(StringComparer.Ordinal);

    /// <summary>True once a host has registered a class (and not all were unregistered).</summary>
    public static bool IsRunningOnHost
    {
        get { lock (Lock) return Classes.Count > 0; }
    }

    /// <summary>Registers a host class; disposing the result unregisters it. A name may be registered once at a time.</summary>
    public static IDisposable Register(HostClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (Lock)
        {
            if (!Classes.TryAdd(definition.ClassName, definition))
                throw new InvalidOperationException($"A host class named '{definition.ClassName}' is already registered.");
            definition.Freeze();
        }
        return new Registration(definition);
    }

    public static bool IsRegistered(string className)
    {
        lock (Lock) return Classes.ContainsKey(className);
    }

    internal static HostClassDefinition Find(string className)
    {
        lock (Lock)
            return Classes.TryGetValue(className, out var d) ? d : throw new HostClassNotFoundException(className);
    }

    /// <summary>Forgets every registration (tests).</summary>
    internal static void Clear()
    {
        lock (Lock) Classes.Clear();
    }

    private sealed class Registration(HostClassDefinition definition) : IDisposable
    {
        public void Dispose()
        {
            lock (Lock)
            {
                // Only our own registration: a later host of the same name stays.
                if (Classes.TryGetValue(definition.ClassName, out var d) && ReferenceEquals(d, definition))
                    Classes.Remove(definition.ClassName);
            }
        }
    }
}
