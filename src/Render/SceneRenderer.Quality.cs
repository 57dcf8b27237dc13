using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private ShaderProgram? _lit;
    private ShaderProgram? _unlit;
    private RlMaterial _litMaterial;
    private RlMaterial _unlitMaterial;
    private ShaderProgram? _vertexLit;
    private ShaderProgram? _vertexLitOpaque;
    private ShaderProgram? _vertexLitSheet;
    private ShaderProgram? _vertexFog;
    private ShaderProgram? _vertexFogPlain;
    private RlMaterial _vertexLitMaterial;
    private RlMaterial _vertexLitOpaqueMaterial;
    private RlMaterial _vertexLitSheetMaterial;
    private RlMaterial _vertexFogMaterial;
    private RlMaterial _vertexFogPlainMaterial;
    private ShaderProgram? _particleGlow;
    private RlMaterial _particleGlowMaterial;

    /// <summary>How surfaces are shaded; <see cref="RenderQuality.Auto"/> chooses by the GL renderer.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Auto;

    /// <summary>Whether this frame lights and fogs per vertex.</summary>
    public bool LightsPerVertex => Quality == RenderQuality.VertexLit || (Quality == RenderQuality.Auto && GlInfo.IsSoftware(GlRenderer));

    /// <summary>
    /// The program and material that draw a lit or unlit mesh at the current quality. Per vertex,
    /// a surface that needs no texture gets a program that interpolates only its finished colour
    /// (and, translucent, its opacity and the texture coordinates its edge fade needs): on llvmpipe
    /// a tenth of the frame, and about a sixth of what the fins cost.
    /// </summary>
    private (ShaderProgram Program, RlMaterial Material) MeshProgram(bool lit, bool untextured, bool opaque)
    {
        if (!LightsPerVertex)
        {
            EnsurePixelPrograms();
            return lit ? (_lit!, _litMaterial) : (_unlit!, _unlitMaterial);
        }
        EnsureVertexPrograms();
        if (lit && untextured) return opaque ? (_vertexLitOpaque!, _vertexLitOpaqueMaterial) : (_vertexLitSheet!, _vertexLitSheetMaterial);
        if (lit) return (_vertexLit!, _vertexLitMaterial);
        return untextured ? (_vertexFogPlain!, _vertexFogPlainMaterial) : (_vertexFog!, _vertexFogMaterial);
    }

    /// <summary>
    /// Built only when the quality asks for them: software GL lights per vertex and never draws
    /// with these, and every program it compiles stays in memory (about 1 MiB of the peak for the two).
    /// </summary>
    private void EnsurePixelPrograms()
    {
        if (_lit is not null) return;
        var lit = ShaderProgram.Load("mesh.vs", "lit.fs");
        try { _unlit = ShaderProgram.Load("mesh.vs", "unlit.fs"); }
        catch { lit.Dispose(); throw; }
        _lit = lit;
        _litMaterial = MakeMaterial(_lit);
        _unlitMaterial = MakeMaterial(_unlit);
    }

    /// <summary>Built only when the quality asks for them, so a GPU never compiles them.</summary>
    private void EnsureVertexPrograms()
    {
        if (_vertexLit is not null) return;
        _vertexLit = ShaderProgram.Load("vertexlit.vs", "vertexlit.fs");
        _vertexLitOpaque = ShaderProgram.Load("vertexlit.vs", "vertexlitopaque.fs");
        _vertexLitSheet = ShaderProgram.Load("vertexlit.vs", "vertexlitsheet.fs");
        _vertexFog = ShaderProgram.Load("vertexfog.vs", "vertexfog.fs");
        _vertexFogPlain = ShaderProgram.Load("vertexfog.vs", "vertexfogplain.fs");
        _vertexLitMaterial = MakeMaterial(_vertexLit);
        _vertexLitOpaqueMaterial = MakeMaterial(_vertexLitOpaque);
        _vertexLitSheetMaterial = MakeMaterial(_vertexLitSheet);
        _vertexFogMaterial = MakeMaterial(_vertexFog);
        _vertexFogPlainMaterial = MakeMaterial(_vertexFogPlain);
        _particleGlow = ShaderProgram.Load("particleglow.vs", "particleglow.fs");
        _particleGlowMaterial = MakeMaterial(_particleGlow);
    }

    private void DisposeQualityPrograms()
    {
        if (_lit is not null)
        {
            _lit.Dispose();
            _unlit!.Dispose();
            Raylib.MemFree(_litMaterial.Maps);
            Raylib.MemFree(_unlitMaterial.Maps);
            _lit = null;
            _unlit = null;
        }
        if (_vertexLit is null) return;
        _vertexLit.Dispose();
        _vertexLitOpaque!.Dispose();
        _vertexLitSheet!.Dispose();
        _vertexFog!.Dispose();
        _vertexFogPlain!.Dispose();
        Raylib.MemFree(_vertexLitMaterial.Maps);
        Raylib.MemFree(_vertexLitOpaqueMaterial.Maps);
        Raylib.MemFree(_vertexLitSheetMaterial.Maps);
        Raylib.MemFree(_vertexFogMaterial.Maps);
        Raylib.MemFree(_vertexFogPlainMaterial.Maps);
        _particleGlow!.Dispose();
        Raylib.MemFree(_particleGlowMaterial.Maps);
        _particleGlow = null;
        _vertexLit = null;
        _vertexLitOpaque = null;
        _vertexLitSheet = null;
        _vertexFog = null;
        _vertexFogPlain = null;
    }
}
