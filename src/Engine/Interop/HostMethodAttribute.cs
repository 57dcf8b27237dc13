namespace Bettascape.Engine.Interop;

/// <summary>Marks a method of a host object as one of its host class's static methods, under its own or the given name.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class HostMethodAttribute : Attribute
{
    public HostMethodAttribute(string? name = null) => Name = name;

    /// <summary>The method's name on the host; null means the C# method's name.</summary>
    public string? Name { get; }

    /// <summary>The host class the method belongs to; null means the class being built from the object.</summary>
    public string? ClassName { get; init; }
}
