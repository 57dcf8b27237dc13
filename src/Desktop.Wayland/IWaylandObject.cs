namespace Bettascape.Desktop.Wayland;

/// <summary>What every generated interface class offers, so a registry bind can make any of them.</summary>
internal interface IWaylandObject<TSelf>
    where TSelf : IWaylandObject<TSelf>
{
    /// <summary>The interface table libwayland reads.</summary>
    static abstract nint Interface { get; }

    /// <summary>The protocol's name for the interface, as the registry announces it.</summary>
    static abstract string InterfaceName { get; }

    /// <summary>The newest version the shipped protocol description has.</summary>
    static abstract uint ProtocolVersion { get; }

    static abstract TSelf FromProxy(WaylandProxy proxy);
}
