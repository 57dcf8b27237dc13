using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Fish;

/// <summary>A fish body's material: it carries the fins' look, so the fins follow whichever theme the body wears.</summary>
public sealed class FishMaterial : Material
{
    private FinLook _fins = FinLook.Default;

    public FishMaterial(string name) : base(name, ShaderKind.Lit)
    {
    }

    public FishMaterial(FishMaterial source) : base(source) => _fins = source._fins;

    public FinLook Fins
    {
        get => _fins;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _fins = value;
            Changed();
        }
    }

    public override Material Copy() => new FishMaterial(this);
}
