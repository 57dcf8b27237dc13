namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>A protocol file the generator cannot read, with what is wrong in it.</summary>
internal sealed class ProtocolFormatException : System.Exception
{
    public ProtocolFormatException(string message)
        : base(message)
    {
    }
}
