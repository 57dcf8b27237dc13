using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using EngineColor = Bettascape.Engine.Mathematics.Color;
using EngineMesh = Bettascape.Engine.Rendering.Mesh;
using Material = Bettascape.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private static readonly Vector3 LightDirWithoutKeyLight = new(0.3f, -0.6f, 0.7f);

    private readonly HashSet<(object, int)> _reported = new();
    private Vector3 _viewPos;
    private Vector3 _viewForward;
    private Camera? _camera;
    private int _targetHeight;
    // Where a coarser mesh is deformed before it goes to the GPU; the renderer keeps nothing of it.
    private Vector3[] _coarsePositions = [];
    private Vector3[] _coarseNormals = [];

    private void DrawScene(World world, Camera cam, int width, int height, bool multisampled, uint framebuffer)
    {
        float aspect = (float)width / height;
        var view = cam.ViewMatrix;
        var proj = CameraMatrices.Projection(cam, aspect);
        _viewPos = cam.Transform.Position;
        _viewForward = cam.Transform.Forward;
        _camera = cam;
        _targetHeight = height;
        _drawList.Build(world, cam, aspect);
        LastCulled = _drawList.Culled;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A System.Numerics row-vector matrix lies in memory exactly as rlgl's column-major float[16].
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        SetFrameUniforms(world, cam);

        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (cam.SceneObject.GetComponent<WaterBackdrop>() is { Enabled: true } water) DrawWater(world, cam, water, in view, in proj, aspect);
        foreach (ref readonly var item in _drawList.Opaque) DrawItemNow(in item, cam);
        Rlgl.DisableDepthMask();
        foreach (ref readonly var item in _drawList.Translucent) DrawItemNow(in item, cam);

        var smooth = SmoothingWanted(multisampled) ? SmoothRectOf(_drawList.Smoothed, view * proj, width, height) : null;
        _drawList.Clear();
        RestoreState();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        LastSmoothedRect = null;
        if (smooth is { } rect) SmoothEdgesIn(rect, height, framebuffer);
    }

    /// <summary>Puts rlgl back the way raylib's 2D drawing expects it.</summary>
    private static void RestoreState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void SetFrameUniforms(World world, Camera cam)
    {
        var key = world.KeyLight;
        var lightDir = key is null ? LightDirWithoutKeyLight : key.Transform.Forward;
        var lightColor = key is null ? EngineColor.Black : key.Color * key.Intensity;
        lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        var lc = Rgb(lightColor);
        var ambient = Rgb(Ambient) + lc * AmbientFromLight;
        var fogColor = Rgb(cam.BackgroundColor);
        var fog = new Vector2(cam.FogStart, cam.FogEnd);
        int ortho = cam.Projection == Projection.Orthographic ? 1 : 0;

        var frame = new FrameUniforms(lightDir, lc, ambient, _viewPos, _viewForward, ortho, fogColor, fog);
        _frameUniforms = frame;
        SetFrameUniforms(_particle, in frame);
        if (LightsPerVertex)
        {
            // Those not built yet get them when they are.
            foreach (var slot in _vertexPrograms)
                if (slot.Program is { } p) SetFrameUniforms(p, in frame);
        }
        else
        {
            EnsurePixelPrograms();
            SetFrameUniforms(_lit!, in frame);
            SetFrameUniforms(_unlit!, in frame);
        }
    }

    /// <summary>What every program is given once a frame: the light, the eye and the fog.</summary>
    private readonly record struct FrameUniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 ViewPos, Vector3 ViewForward, int Ortho, Vector3 FogColor, Vector2 Fog);

    private FrameUniforms? _frameUniforms;

    private static void SetFrameUniforms(ShaderProgram p, in FrameUniforms f)
    {
        p.Set(p.LightDir, f.LightDir);
        p.Set(p.LightColor, f.LightColor);
        p.Set(p.Ambient, f.Ambient);
        p.Set(p.ViewPos, f.ViewPos);
        p.Set(p.ViewForward, f.ViewForward);
        p.Set(p.Ortho, f.Ortho);
        p.Set(p.FogColor, f.FogColor);
        p.Set(p.Fog, f.Fog);
    }

    private void DrawItemNow(in DrawItem item, Camera cam)
    {
        if (item.Particles is not null)
        {
            DrawParticles(in item, cam);
            return;
        }
        GpuMesh gpu;
        try { gpu = MeshFor(item.Renderer!, item.Hazed); }
        catch (Exception ex)
        {
            // One broken mesh must not blank the whole scene; say so once per mesh version.
            ReportOnce(item.Renderer!, ex);
            return;
        }
        DrawMesh(in item, gpu);
    }

    private void DrawMesh(in DrawItem item, GpuMesh gpu)
    {
        var mat = item.Material;
        var kind = mat.Shader;
        bool lit = kind is ShaderKind.Lit or ShaderKind.LitTranslucent;
        ShaderProgram program;
        RlMaterial rlMat;
        try { (program, rlMat) = MeshProgram(lit, mat.MainTexture is null, kind == ShaderKind.Lit); }
        catch (Exception ex)
        {
            ReportOnce(item.Renderer!, ex);
            return;
        }

        program.Set(program.Color, Rgba(mat.ShownColor));
        program.Set(program.Emission, Rgb(mat.EmissionColor));
        if (lit)
        {
            program.Set(program.SpecColor, Rgb(mat.SpecularColor));
            program.Set(program.Shininess, Math.Max(Material.MinShininess, mat.Shininess));
            program.Set(program.Rim, mat.RimStrength);
            program.Set(program.TwoSided, kind == ShaderKind.LitTranslucent ? 1 : 0);
            program.Set(program.Translucent, kind == ShaderKind.LitTranslucent ? 1 : 0);
            program.Set(program.EdgeFade, kind == ShaderKind.LitTranslucent ? Math.Clamp(mat.EdgeFade, 0f, 1f) : 0f);
        }
        else
        {
            program.Set(program.Additive, kind == ShaderKind.UnlitAdditive ? 1 : 0);
        }

        Rlgl.SetBlendMode(kind == ShaderKind.UnlitAdditive ? BlendMode.Additive : BlendMode.Alpha);
        if (kind == ShaderKind.LitTranslucent)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our fronts are clockwise on screen; a mirroring transform turns them round.
            Rlgl.SetCullFace(item.Model.GetDeterminant() < 0f ? CullGlBack : CullGlFront);
        }
        rlMat.Maps[0].Texture = TextureFor(mat.MainTexture);
        program.Set(program.Textured, mat.MainTexture is null ? 0 : 1);
        var model = Matrix4x4.Transpose(item.Model);
        for (int c = 0; c < gpu.ChunkCount; c++)
        {
            Raylib.DrawMesh(gpu[c], rlMat, model);
            LastDrawCalls++;
        }
    }

    /// <summary>The GPU copy of a renderer's mesh, uploaded or brought up to date as needed.</summary>
    private GpuMesh MeshFor(Renderer r, bool hazed)
    {
        switch (r)
        {
            case MeshDrawer { Mesh: { } fine } mr:
            {
                var mesh = hazed && mr.HazedMesh is { } stand ? stand : fine;
                var gpu = _cache.Get<GpuMesh>(mesh);
                if (gpu is null)
                {
                    gpu = GpuMesh.Upload(mesh, dynamic: false);
                    _cache.Set(mesh, gpu);
                }
                else if (gpu.Version != mesh.Version)
                {
                    if (gpu.CanUpdateInPlace(mesh)) gpu.UpdateAttributes();
                    else
                    {
                        gpu = GpuMesh.Upload(mesh, dynamic: true);
                        _cache.Set(mesh, gpu);
                    }
                }
                return gpu;
            }
            case SkinnedMeshDrawer { SharedMesh: { } shared } smr:
            {
                // Keyed by the renderer: each one deforms the shared mesh its own way.
                var gpu = _cache.Get<GpuMesh>(smr);
                int level = DetailLevelFor(smr, gpu?.Source);
                var mesh = level < 0 ? shared : smr.Coarser[level].Mesh;
                if (gpu is null || !ReferenceEquals(gpu.Source, mesh) || gpu.Version != mesh.Version)
                {
                    gpu = GpuMesh.Upload(mesh, dynamic: true);
                    _cache.Set(smr, gpu);
                }
                if (gpu.SkinnedFrame != smr.SkinnedFrame)
                {
                    if (level < 0) gpu.UpdateDeformed(smr.SkinnedPositions, smr.SkinnedNormals);
                    else
                    {
                        int n = mesh.Vertices.Length;
                        if (_coarsePositions.Length < n)
                        {
                            _coarsePositions = new Vector3[n];
                            _coarseNormals = new Vector3[n];
                        }
                        smr.SkinCoarser(level, _coarsePositions, _coarseNormals);
                        gpu.UpdateDeformed(_coarsePositions.AsSpan(0, n), _coarseNormals.AsSpan(0, n));
                    }
                    gpu.SkinnedFrame = smr.SkinnedFrame;
                }
                return gpu;
            }
            default:
                throw new InvalidOperationException($"{r.GetType().Name} has no mesh to draw.");
        }
    }

    /// <summary>
    /// Which of the renderer's coarser meshes to draw (-1: its own): per vertex, the coarsest that
    /// is meant for its size on screen. A level is left only a little past its size, so a fish
    /// hovering at the limit does not switch back and forth every frame.
    /// </summary>
    private int DetailLevelFor(SkinnedMeshDrawer smr, EngineMesh? drawn)
    {
        var levels = smr.Coarser;
        if (levels.Length == 0 || !LightsPerVertex || _camera is null) return -1;
        int current = -1;
        for (int k = 0; k < levels.Length; k++)
            if (levels[k].IsBuilt && ReferenceEquals(levels[k].Mesh, drawn)) current = k;
        return ChooseLevel(levels, current, ScreenSize(smr, _camera, _viewPos, _viewForward, _targetHeight));
    }

    /// <summary>The coarsest level meant for <paramref name="size"/> pixels, or -1; moving off <paramref name="current"/> takes 5% past a level's limit.</summary>
    internal static int ChooseLevel(ReadOnlySpan<DetailLevel> levels, int current, float size)
    {
        for (int k = levels.Length - 1; k >= 0; k--)
            if (size <= levels[k].MaxPixels * (k > current ? 0.95f : 1.05f)) return k;
        return -1;
    }

    /// <summary>The diameter, in pixels of a target <paramref name="height"/> high, of the sphere around the renderer's mesh at rest.</summary>
    internal static float ScreenSize(SkinnedMeshDrawer smr, Camera cam, Vector3 viewPos, Vector3 viewForward, int height)
    {
        var rest = smr.SharedMesh!.Bounds;
        var toWorld = smr.Transform.LocalToWorld;
        var centre = Vector3.Transform(rest.Center, toWorld);
        float scale = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length()));
        float radius = rest.Extents.Length() * scale;
        float depth = Vector3.Dot(centre - viewPos, viewForward);
        // Reaching behind the eye: as large as it gets.
        if (cam.Projection == Projection.Perspective && depth <= radius) return float.PositiveInfinity;
        return radius * height / cam.HalfHeightAt(depth);
    }

    private Texture2D TextureFor(TextureData? data)
    {
        if (data is null) return WhiteTexture;
        var tex = _cache.Get<GpuTexture>(data);
        if (tex is null)
        {
            tex = GpuTexture.Upload(data);
            _cache.Set(data, tex);
        }
        return tex.Texture;
    }

    private Texture2D WhiteTexture => new() { Id = _whiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void ReportOnce(Renderer r, Exception ex)
    {
        EngineMesh? mesh = (r as MeshDrawer)?.Mesh ?? (r as SkinnedMeshDrawer)?.SharedMesh;
        if (_reported.Add((mesh ?? (object)r, mesh?.Version ?? 0)))
            _log.Error($"{r.SceneObject.Name}/{r.GetType().Name}: cannot draw its mesh: {ex.Message}", ex);
    }
}
