namespace Bettascape.Engine.Interop;

/// <summary>No host class of the asked name is registered.</summary>
public sealed class HostClassNotFoundException : HostInteropException
{
    public HostClassNotFoundException(string className)
        : base($"No host class named '{className}' is registered.") => ClassName = className;

    public string ClassName { get; }
}
