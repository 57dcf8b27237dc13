using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// Keeps a halo in step with the marker it surrounds: drawn only while the marker's renderer is,
/// in the marker's colour at <see cref="Strength"/>.
/// </summary>
public sealed class GlowFollower : Component
{
    public Renderer? Source { get; set; }

    public float Strength { get; set; } = 0.45f;

    protected override void OnCreate() => Follow();

    protected override void OnAfterStep() => Follow();

    public void Follow()
    {
        var own = GetComponent<Renderer>();
        if (own is null || Source is null) return;
        bool on = Source.Enabled && Source.SceneObject.ActiveInScene;
        if (own.Enabled != on) own.Enabled = on;
        var src = Source.SharedMaterial;
        var dst = own.SharedMaterial;
        if (src is null || dst is null) return;
        var c = src.GetColor(Material.ColorProperty) * Strength;
        var want = new Color(c.R, c.G, c.B, 1f);
        if (dst.GetColor(Material.ColorProperty) != want) dst.SetColor(Material.ColorProperty, want);
    }
}
