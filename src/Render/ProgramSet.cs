using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

/// <summary>
/// The shader programs the scene draws with, chosen by <see cref="Quality"/>: per pixel on a GPU,
/// per vertex on software rasterisers. Per vertex, each program is built the first time something
/// draws with it (every program a software renderer builds stays in its memory, and a scene may
/// never draw textured surfaces) and given the frame's uniforms then.
/// </summary>
internal sealed unsafe class ProgramSet : IDisposable
{
    private readonly string _glRenderer;
    private ShaderProgram? _lit;
    private ShaderProgram? _unlit;
    private RlMaterial _litMaterial;
    private RlMaterial _unlitMaterial;
    private readonly LazyProgram _vertexLit = new("vertexlit.vs", "vertexlit.fs");
    private readonly LazyProgram _vertexLitOpaque = new("vertexlit.vs", "vertexlitopaque.fs");
    private readonly LazyProgram _vertexLitSheet = new("vertexlit.vs", "vertexlitsheet.fs");
    private readonly LazyProgram _vertexFog = new("vertexfog.vs", "vertexfog.fs");
    private readonly LazyProgram _vertexFogPlain = new("vertexfog.vs", "vertexfogplain.fs");
    private readonly LazyProgram _particleGlow = new("particleglow.vs", "particleglow.fs");
    private readonly LazyProgram[] _vertexPrograms;
    private FrameUniforms? _frameUniforms;

    /// <summary>Loads the general particle program and the first mesh program, so a driver that cannot build them says so here.</summary>
    public ProgramSet(string glRenderer)
    {
        _glRenderer = glRenderer;
        Particle = ShaderProgram.Load("particle.vs", "particle.fs");
        ParticleMaterial = MakeMaterial(Particle);
        _vertexPrograms = [_vertexLit, _vertexLitOpaque, _vertexLitSheet, _vertexFog, _vertexFogPlain, _particleGlow];
        if (LightsPerVertex) Built(_vertexLitOpaque);
        else EnsurePixelPrograms();
    }

    /// <summary>The general particle program, always built.</summary>
    public ShaderProgram Particle { get; }

    public RlMaterial ParticleMaterial { get; }

    /// <summary>How surfaces are shaded; <see cref="RenderQuality.Auto"/> chooses by the GL renderer.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.Auto;

    /// <summary>Whether this frame lights and fogs per vertex.</summary>
    public bool LightsPerVertex => Quality == RenderQuality.VertexLit || (Quality == RenderQuality.Auto && GlInfo.IsSoftware(_glRenderer));

    /// <summary>How many of the per-vertex programs have been built so far.</summary>
    public int VertexProgramsBuilt => _vertexPrograms.Count(p => p.Program is not null);

    /// <summary>
    /// The program and material that draw a lit or unlit mesh at the current quality. Per vertex,
    /// a surface that needs no texture gets a program that interpolates only its finished colour
    /// (and, translucent, its opacity and the texture coordinates its edge fade needs): on llvmpipe
    /// a tenth of the frame, and about a sixth of what the fins cost.
    /// </summary>
    public (ShaderProgram Program, RlMaterial Material) MeshProgram(bool lit, bool untextured, bool opaque)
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

    /// <summary>The per-vertex glow program for untextured glow particles; throws when it cannot be built.</summary>
    public (ShaderProgram Program, RlMaterial Material) Glow() => Built(_particleGlow);

    /// <summary>Gives every built program this frame's uniforms; those built later get them when they are.</summary>
    public void SetFrameUniforms(in FrameUniforms frame)
    {
        _frameUniforms = frame;
        frame.ApplyTo(Particle);
        if (LightsPerVertex)
        {
            foreach (var slot in _vertexPrograms)
                if (slot.Program is { } p) frame.ApplyTo(p);
        }
        else
        {
            EnsurePixelPrograms();
            frame.ApplyTo(_lit!);
            frame.ApplyTo(_unlit!);
        }
    }

    public static RlMaterial MakeMaterial(ShaderProgram program)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        return m;
    }

    public void Dispose()
    {
        Particle.Dispose();
        // The material's map array was allocated by raylib; its shader is unloaded above.
        Raylib.MemFree(ParticleMaterial.Maps);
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

    /// <summary>The slot's program, built now if it was not yet and given this frame's uniforms.</summary>
    private (ShaderProgram Program, RlMaterial Material) Built(LazyProgram slot)
    {
        if (slot.Program is null)
        {
            var program = slot.Build();
            if (_frameUniforms is { } f) f.ApplyTo(program);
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
}
