namespace Bettascape.Engine.Interop;

/// <summary>A host call or proxy call that could not be made as asked (no such class, method or argument types).</summary>
public class HostInteropException : Exception
{
    public HostInteropException(string message) : base(message) { }
}
