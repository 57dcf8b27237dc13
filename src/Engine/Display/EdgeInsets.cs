namespace Bettascape.Engine.Display;

/// <summary>How much of each edge of a surface something else covers (a panel, a dock, a bar), in surface pixels.</summary>
public readonly record struct EdgeInsets(float Left, float Top, float Right, float Bottom)
{
    public static EdgeInsets None => default;
}
