using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private ShaderProgram? _lit;
    private ShaderProgram? _unlit;
    private RlMaterial _litMaterial;
    private RlMaterial _unlitMaterial;
    // Per vertex, each program is built the first time something draws with it: every program a
    // software renderer builds stays in its memory, and a scene may never draw textured surfaces.
    private readonly LazyProgram _vertexLit = new("vertexlit.vs", "vertexlit.fs");
    private readonly LazyProgram _vertexLitOpaque = new("vertexlit.vs", "vertexlitopaque.fs");
    private readonly LazyProgram _vertexLitSheet = new("vertexlit.vs", "vertexlitsheet.fs");
    private readonly LazyProgram _vertexFog = new("vertexfog.vs", "vertexfog.fs");
    private readonly LazyProgram _vertexFogPlain = new("vertexfog.vs", "vertexfogplain.fs");
    private readonly LazyProgram _particleGlow = new("particleglow.vs", "particleglow.fs");
    private readonly LazyProgram[] _vertexPrograms;

    /// <summary>How many of the per-vertex programs have been built so far.</summary>
    internal int VertexProgramsBuilt => _vertexPrograms.Count(p => p.Program is not null);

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
        var slot = lit
            ? untextured ? opaque ? _vertexLitOpaque : _vertexLitSheet : _vertexLit
            : untextured ? _vertexFogPlain : _vertexFog;
        return Built(slot);
    }

    /// <summary>The slot's program, built now if it was not yet and given this frame's uniforms.</summary>
    private (ShaderProgram Program, RlMaterial Material) Built(LazyProgram slot)
    {
        if (slot.Program is null)
        {
            var program = slot.Build();
            if (_frameUniforms is { } f) SetFrameUniforms(program, in f);
        }
        return (slot.Program!, slot.Material);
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
        foreach (var slot in _vertexPrograms) slot.Dispose();
    }

    /// <summary>A program and its raylib material, built on first use; a build that failed is not tried again.</summary>
    internal sealed class LazyProgram(string vertex, string fragment) : IDisposable
    {
        private Exception? _failed;

        public ShaderProgram? Program { get; private set; }

        public RlMaterial Material { get; private set; }

        public ShaderProgram Build()
        {
            if (Program is not null) return Program;
            if (_failed is not null) throw new InvalidOperationException($"The program {vertex} + {fragment} could not be built: {_failed.Message}", _failed);
            try { Program = ShaderProgram.Load(vertex, fragment); }
            catch (Exception ex)
            {
                _failed = ex;
                throw;
            }
            Material = MakeMaterial(Program);
            return Program;
        }

        public void Dispose()
        {
            if (Program is null) return;
            Program.Dispose();
            Raylib.MemFree(Material.Maps);
            Program = null;
        }
    }
}
