using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Bettascape.Engine.Interop;

/// <summary>
/// An object of ours that the host calls by method name, standing for an implementation of a
/// host interface. The derived class implements a C# interface that mirrors the host interface;
/// only that interface's methods can be called, with exactly their argument types.
/// </summary>
public abstract class HostProxy
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, (HostMethodSignature Signature, MethodInfo Method)>> Tables = new();
    private readonly IReadOnlyDictionary<string, (HostMethodSignature Signature, MethodInfo Method)> _methods;

    /// <param name="interfaceName">The host interface's full name, e.g. "com.example.Plugin$Callback".</param>
    /// <param name="interfaceType">The C# interface this proxy implements; its methods are the ones callable.</param>
    protected HostProxy(string interfaceName, Type interfaceType)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        ArgumentNullException.ThrowIfNull(interfaceType);
        if (!interfaceType.IsInterface)
            throw new ArgumentException($"{interfaceType.Name} is not an interface.", nameof(interfaceType));
        if (!interfaceType.IsInstanceOfType(this))
            throw new ArgumentException($"{GetType().Name} does not implement {interfaceType.Name}.", nameof(interfaceType));
        InterfaceName = interfaceName;
        _methods = Tables.GetOrAdd(interfaceType, BuildTable);
    }

    /// <summary>The full name of the host interface this proxy implements.</summary>
    public string InterfaceName { get; }

    public IEnumerable<HostMethodSignature> Methods => _methods.Values.Select(m => m.Signature);

    public bool Declares(string method) => _methods.ContainsKey(method);

    /// <summary>Calls a method of the interface by name; the target's own exceptions come out unchanged.</summary>
    public object? Invoke(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [null];
        if (!_methods.TryGetValue(method, out var m)) throw new HostMethodNotFoundException(InterfaceName, method);
        JavaTypes.CheckArguments(InterfaceName, m.Signature, args);
        try
        {
            return m.Method.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private static IReadOnlyDictionary<string, (HostMethodSignature, MethodInfo)> BuildTable(Type interfaceType)
    {
        var table = new Dictionary<string, (HostMethodSignature, MethodInfo)>(StringComparer.Ordinal);
        foreach (var m in interfaceType.GetMethods())
        {
            var sig = new HostMethodSignature(m.Name, m.ReturnType, m.GetParameters().Select(p => p.ParameterType).ToArray());
            if (!table.TryAdd(m.Name, (sig, m)))
                throw new ArgumentException($"{interfaceType.Name} overloads '{m.Name}'; host interfaces name each method once.", nameof(interfaceType));
        }
        return table;
    }

    public override string ToString() => $"proxy of {InterfaceName}";
}
