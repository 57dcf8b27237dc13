namespace Bettascape.Desktop.Wayland;

/// <summary>One output (monitor) as the compositor describes it.</summary>
public sealed class WaylandOutput
{
    internal WaylandOutput(uint globalName, WaylandProxy proxy)
    {
        GlobalName = globalName;
        Proxy = proxy;
    }

    internal uint GlobalName { get; }

    internal WaylandProxy Proxy { get; }

    /// <summary>The connector name ("HEADLESS-1", "DP-2"), empty before version 4 of the output protocol.</summary>
    public string Name { get; internal set; } = "";

    public string Description { get; internal set; } = "";

    /// <summary>The current mode in pixels.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The current mode's refresh rate in millihertz; 0 when the compositor did not say.</summary>
    public int RefreshMilliHz { get; internal set; }

    public int Scale { get; internal set; } = 1;

    /// <summary>True once the compositor has sent the whole description at least once.</summary>
    public bool Described { get; internal set; }

    public override string ToString() =>
        $"{(Name.Length > 0 ? Name : $"output {GlobalName}")} {Width}x{Height}{(Scale > 1 ? $" scale {Scale}" : "")}";

    internal void OnEvent(uint opcode, WaylandEventArgs args)
    {
        switch (opcode)
        {
            case 1: // mode(flags, width, height, refresh)
                if ((args.Uint(0) & 0x1) != 0)
                {
                    Width = args.Int(1);
                    Height = args.Int(2);
                    RefreshMilliHz = args.Int(3);
                }
                break;
            case 2: // done
                Described = true;
                break;
            case 3: // scale
                Scale = Math.Max(1, args.Int(0));
                break;
            case 4: // name
                Name = args.String(0);
                break;
            case 5: // description
                Description = args.String(0);
                break;
        }
    }
}
