using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Bettascape.Engine.Interop;

/// <summary>
/// What a host offers under one class name: its static methods, each a signature and a body.
/// Build it method by method with <see cref="Add"/>, or from an object's <see cref="HostMethodAttribute"/>
/// methods with <see cref="FromObject"/>; then hand it to a <see cref="HostRegistry"/>.
/// </summary>
public sealed class HostClassDefinition
{
    private readonly Dictionary<string, (HostMethodSignature Signature, Func<object?[], object?> Body)> _methods = new(StringComparer.Ordinal);
    private volatile bool _frozen;

    public HostClassDefinition(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The full name callers use, e.g. "com.example.Plugin".</summary>
    public string ClassName { get; }

    public IEnumerable<HostMethodSignature> Methods => _methods.Values.Select(m => m.Signature);

    /// <summary>Adds a static method; the body gets the checked arguments and returns the result (null for void).</summary>
    public HostClassDefinition Add(HostMethodSignature signature, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(signature);
        ArgumentNullException.ThrowIfNull(body);
        if (_frozen) throw new InvalidOperationException($"'{ClassName}' is registered; its methods can no longer change.");
        if (!_methods.TryAdd(signature.Name, (signature, body)))
            throw new ArgumentException($"'{ClassName}' already has a method named '{signature.Name}'; host methods are not overloaded.", nameof(signature));
        return this;
    }

    /// <summary>
    /// A definition whose methods are the <see cref="HostMethodAttribute"/> methods of <paramref name="target"/>'s
    /// type that name this class, and, when <paramref name="includeUnnamed"/>, those that name no class; called on it.
    /// </summary>
    public static HostClassDefinition FromObject(string className, object target, bool includeUnnamed = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        var def = new HostClassDefinition(className);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in target.GetType().GetMethods(flags))
        {
            var attr = m.GetCustomAttribute<HostMethodAttribute>();
            if (attr is null) continue;
            if (attr.ClassName is null ? !includeUnnamed : attr.ClassName != className) continue;
            var sig = new HostMethodSignature(attr.Name ?? m.Name, m.ReturnType, m.GetParameters().Select(p => p.ParameterType).ToArray());
            var method = m;
            object? instance = m.IsStatic ? null : target;
            def.Add(sig, args =>
            {
                try { return method.Invoke(instance, args); }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                    throw;
                }
            });
        }
        return def;
    }

    /// <summary>The distinct class names that <see cref="HostMethodAttribute"/> methods of the type name explicitly.</summary>
    public static IReadOnlyList<string> NamedClasses(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethods(flags)
            .Select(m => m.GetCustomAttribute<HostMethodAttribute>()?.ClassName)
            .OfType<string>()
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    internal void Freeze() => _frozen = true;

    internal object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var m)) throw new HostMethodNotFoundException(ClassName, method);
        JavaTypes.CheckArguments(ClassName, m.Signature, args);
        var result = m.Body(args);
        JavaTypes.CheckResult(ClassName, m.Signature, result);
        return result;
    }

    internal HostMethodSignature Signature(string method) =>
        _methods.TryGetValue(method, out var m) ? m.Signature : throw new HostMethodNotFoundException(ClassName, method);
}
