namespace Bettascape.Engine.Interop;

/// <summary>A method's name, parameter types and return type, in the host's value kinds.</summary>
public sealed class HostMethodSignature
{
    public HostMethodSignature(string name, Type returnType, params Type[] parameterTypes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(returnType);
        ArgumentNullException.ThrowIfNull(parameterTypes);
        if (!JavaTypes.IsReturnType(returnType))
            throw new ArgumentException($"'{name}' cannot return {returnType.Name}: only void, int, float, bool, string, object or a proxy cross to the host.", nameof(returnType));
        foreach (var p in parameterTypes)
        {
            if (p is null || !JavaTypes.IsParameterType(p))
                throw new ArgumentException($"'{name}' cannot take {p?.Name ?? "null"}: only int, float, bool, string, object or a proxy cross to the host.", nameof(parameterTypes));
        }
        Name = name;
        ReturnType = returnType;
        ParameterTypes = parameterTypes.ToArray();
    }

    public string Name { get; }

    /// <summary>typeof(void) for a method without a result.</summary>
    public Type ReturnType { get; }

    public IReadOnlyList<Type> ParameterTypes { get; }

    /// <summary>The parameter types as the host writes them, e.g. "String, int".</summary>
    public string ParameterList => string.Join(", ", ParameterTypes.Select(JavaTypes.Name));

    public override string ToString() => $"{JavaTypes.Name(ReturnType)} {Name}({ParameterList})";
}
