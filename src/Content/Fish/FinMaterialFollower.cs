using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Fish;

/// <summary>
/// Keeps the translucent fin material in step with the body's material: whatever theme or custom
/// colours the body wears, the fins take its colour (tinted towards the detail colour), specular
/// and emission, at the theme's fin opacity; and the tail the theme is named for, where it is.
/// </summary>
public sealed class FinMaterialFollower : Component
{
    private Material? _source;
    private int _sourceVersion = -1;

    public SkinnedMeshDrawer? Body { get; set; }

    public Renderer? Fins { get; set; }

    /// <summary>The fin meshes for each tail shape, all on the same skeleton.</summary>
    public Mesh? HalfmoonFins { get; set; }

    public Mesh? VeiltailFins { get; set; }

    /// <summary>The fins' own material, edited in place.</summary>
    public Material FinMaterial { get; } = new("Fish fins", ShaderKind.LitTranslucent);

    protected override void OnCreate()
    {
        if (Fins is not null) Fins.SharedMaterial = FinMaterial;
        Follow();
    }

    protected override void OnAfterStep() => Follow();

    /// <summary>Copies the body's colours when they changed since the last look.</summary>
    public void Follow()
    {
        var src = Body is null ? null : Body.SharedMaterial;
        if (src is null) return;
        if (ReferenceEquals(src, _source) && src.Version == _sourceVersion) return;
        _source = src;
        _sourceVersion = src.Version;
        var colour = src.ShownColor;
        var emission = src.EmissionColor;
        var details = emission * (1f / FishThemes.EmissionScale);
        var look = (src as FishMaterial)?.Fins ?? FinLook.Default;
        float tint = Math.Clamp(look.Tint, 0f, 1f);
        float alpha = Math.Clamp(look.Alpha, 0.05f, 1f);
        var membrane = Color.Lerp(colour, new Color(details.R, details.G, details.B, 1f), tint);
        FinMaterial.Color = membrane.WithAlpha(alpha);
        FinMaterial.SpecularColor = src.SpecularColor;
        float glow = Math.Clamp(look.Glow, 0f, 1f);
        FinMaterial.EmissionColor = emission * glow;
        FinMaterial.Shininess = 40f;
        FinMaterial.RimStrength = src.RimStrength * 0.7f;
        // About the last row of the sheet: the rim fades out rather than ending in a stepped line.
        FinMaterial.EdgeFade = 0.06f;
        FinMaterial.MainTexture = FishPatterns.FinsFor(src.MainTexture);
        if (Fins is not null && !ReferenceEquals(Fins.SharedMaterial, FinMaterial)) Fins.SharedMaterial = FinMaterial;
        var mesh = look.Form == FinForm.Veiltail ? VeiltailFins : HalfmoonFins;
        if (Fins is SkinnedMeshDrawer skinned && mesh is not null && !ReferenceEquals(skinned.SharedMesh, mesh)) skinned.SharedMesh = mesh;
    }
}
