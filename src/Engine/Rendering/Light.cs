using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Engine.Rendering;

public enum LightKind
{
    /// <summary>Shines along its object's forward axis from infinitely far.</summary>
    Directional,
    /// <summary>Shines from its object's position, fading out at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A scene light. The first live directional light is the key light (<see cref="World.KeyLight"/>).</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;
}
