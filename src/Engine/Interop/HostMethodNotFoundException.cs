namespace Bettascape.Engine.Interop;

/// <summary>The host class or proxy interface declares no method of the asked name.</summary>
public sealed class HostMethodNotFoundException : HostInteropException
{
    public HostMethodNotFoundException(string owner, string method)
        : base($"'{owner}' has no method named '{method}'.")
    {
        Owner = owner;
        Method = method;
    }

    public string Owner { get; }

    public string Method { get; }
}
