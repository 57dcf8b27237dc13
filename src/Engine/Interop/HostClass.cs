namespace Bettascape.Engine.Interop;

/// <summary>
/// A handle on a registered host class by its full name, through which its static methods
/// are called by name. Arguments must be exactly int, float, bool, string (or null) or an object.
/// </summary>
public sealed class HostClass
{
    private readonly HostClassDefinition _definition;

    /// <summary>Binds to the class of this name in <paramref name="registry"/>, or throws <see cref="HostClassNotFoundException"/>.</summary>
    public HostClass(HostRegistry registry, string className)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(className);
        _definition = registry.Find(className);
    }

    public string ClassName => _definition.ClassName;

    /// <summary>Calls a static method and ignores its result.</summary>
    public void CallStatic(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        _definition.Invoke(method, args ?? [null]);
    }

    /// <summary>Calls a static method whose result is <typeparamref name="T"/> (int, float, bool, string or object).</summary>
    public T CallStatic<T>(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var signature = _definition.Signature(method);
        // Check the wanted result before the call, so a wrong expectation has no side effect.
        JavaTypes.CheckWantedResult<T>(ClassName, signature);
        var result = _definition.Invoke(method, args ?? [null]);
        return JavaTypes.ConvertResult<T>(ClassName, signature, result);
    }

    public override string ToString() => ClassName;
}
