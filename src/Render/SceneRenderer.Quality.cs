using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private ShaderProgram? _vertexLit;
    private ShaderProgram? _vertexLitOpaque;
    private ShaderProgram? _vertexFog;
    private RlMaterial _vertexLitMaterial;
    private RlMaterial _vertexLitOpaqueMaterial;
    private RlMaterial _vertexFogMaterial;

    /// <summary>How surfaces are shaded; <see cref="RenderQuality.Auto"/> chooses by the GL renderer.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Auto;

    /// <summary>Whether this frame lights and fogs per vertex.</summary>
    public bool LightsPerVertex => Quality == RenderQuality.VertexLit || (Quality == RenderQuality.Auto && GlInfo.IsSoftware(GlRenderer));

    /// <summary>The program and material that draw a lit or unlit mesh at the current quality.</summary>
    private (ShaderProgram Program, RlMaterial Material) MeshProgram(bool lit, bool opaqueUntextured)
    {
        if (!LightsPerVertex) return lit ? (_lit, _litMaterial) : (_unlit, _unlitMaterial);
        EnsureVertexPrograms();
        if (lit && opaqueUntextured) return (_vertexLitOpaque!, _vertexLitOpaqueMaterial);
        return lit ? (_vertexLit!, _vertexLitMaterial) : (_vertexFog!, _vertexFogMaterial);
    }

    /// <summary>Built on first use, so a GPU never compiles them.</summary>
    private void EnsureVertexPrograms()
    {
        if (_vertexLit is not null) return;
        _vertexLit = ShaderProgram.Load("vertexlit.vs", "vertexlit.fs");
        _vertexLitOpaque = ShaderProgram.Load("vertexlit.vs", "vertexlitopaque.fs");
        _vertexFog = ShaderProgram.Load("vertexfog.vs", "vertexfog.fs");
        _vertexLitMaterial = MakeMaterial(_vertexLit);
        _vertexLitOpaqueMaterial = MakeMaterial(_vertexLitOpaque);
        _vertexFogMaterial = MakeMaterial(_vertexFog);
    }

    private void DisposeQualityPrograms()
    {
        if (_vertexLit is null) return;
        _vertexLit.Dispose();
        _vertexLitOpaque!.Dispose();
        _vertexFog!.Dispose();
        Raylib.MemFree(_vertexLitMaterial.Maps);
        Raylib.MemFree(_vertexLitOpaqueMaterial.Maps);
        Raylib.MemFree(_vertexFogMaterial.Maps);
        _vertexLit = null;
        _vertexLitOpaque = null;
        _vertexFog = null;
    }
}
