namespace Bettascape.Engine.Interop;

/// <summary>A call's arguments or expected result do not match the method's declared signature.</summary>
public sealed class HostArgumentException : HostInteropException
{
    public HostArgumentException(string message) : base(message) { }
}
