using Bettascape.Desktop.Wayland.Protocols;

namespace Bettascape.Desktop.Wayland;

/// <summary>One output (monitor) as the compositor describes it.</summary>
public sealed class WaylandOutput
{
    internal WaylandOutput(uint globalName, WlOutput proxy)
    {
        GlobalName = globalName;
        Proxy = proxy;
        proxy.OnMode = (flags, width, height, refresh) =>
        {
            if (!flags.HasFlag(WlOutput.Mode.Current)) return;
            Width = width;
            Height = height;
            RefreshMilliHz = refresh;
        };
        proxy.OnGeometry = (x, y, _, _, _, _, _, _) => (X, Y) = (x, y);
        proxy.OnScale = factor => Scale = Math.Max(1, factor);
        proxy.OnName = name => Name = name;
        proxy.OnDescription = description => Description = description;
        proxy.OnDone = () =>
        {
            bool first = !IsDescribed;
            IsDescribed = true;
            if (first) Described?.Invoke();
        };
    }

    internal uint GlobalName { get; }

    internal WlOutput Proxy { get; }

    /// <summary>Raised once, when the compositor has first described the output whole.</summary>
    internal event Action? Described;

    /// <summary>The connector name ("HEADLESS-1", "DP-2"), empty before version 4 of the output protocol.</summary>
    public string Name { get; private set; } = "";

    public string Description { get; private set; } = "";

    /// <summary>Where the output's top left corner is in the compositor's layout (logical pixels).</summary>
    public int X { get; private set; }

    public int Y { get; private set; }

    /// <summary>The current mode in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The current mode's refresh rate in millihertz; 0 when the compositor did not say.</summary>
    public int RefreshMilliHz { get; private set; }

    public int Scale { get; private set; } = 1;

    /// <summary>True once the compositor has sent the whole description at least once.</summary>
    public bool IsDescribed { get; private set; }

    public override string ToString() =>
        $"{(Name.Length > 0 ? Name : $"output {GlobalName}")} {Width}x{Height}{(Scale > 1 ? $" scale {Scale}" : "")}";
}
