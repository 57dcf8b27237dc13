using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Raylib_cs;
using EngineColor = Bettascape.Engine.Mathematics.Color;
using EngineMesh = Bettascape.Engine.Rendering.Mesh;
using Material = Bettascape.Engine.Rendering.Material;
using Mesh = Raylib_cs.Mesh;

namespace Bettascape.Render;

public sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new();
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> _skinned = new();
    private readonly Dictionary<TextureData, Texture2D> _textures = new();
    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _translucent = new DrawItem[64];
    private int _opaqueCount;
    private int _translucentCount;
    private Vector3 _viewPos;
    private Vector3 _viewForward;

    private void DrawScene(World world, Camera cam, int width, int height)
    {
        var view = cam.ViewMatrix;
        var proj = CameraMatrices.Projection(cam, (float)width / height);
        _viewPos = cam.Transform.Position;
        _viewForward = cam.Transform.Forward;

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
        Collect(world, cam);

        // Near to far: the depth test then rejects hidden fragments before they are shaded.
        _opaque.AsSpan(0, _opaqueCount).Sort(FrontToBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int i = 0; i < _opaqueCount; i++) DrawItemNow(ref _opaque[i]);

        _translucent.AsSpan(0, _translucentCount).Sort(BackToFront);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _translucentCount; i++) DrawItemNow(ref _translucent[i]);

        // Drop references so destroyed objects are not kept alive by the draw lists.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_translucent, 0, _translucentCount);
        RestoreState();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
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
        var lightDir = new Vector3(0.3f, -0.6f, 0.7f);
        var lightColor = EngineColor.Black;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var light = go.GetComponent<Light>();
            if (light is null || !light.Enabled || light.Kind != LightKind.Directional) continue;
            lightDir = light.Transform.Forward;
            lightColor = light.Color * light.Intensity;
            break;
        }
        lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        var lc = Rgb(lightColor);
        var ambient = Rgb(Ambient) + lc * AmbientFromLight;
        var fogColor = Rgb(cam.BackgroundColor);
        var fog = new Vector2(cam.FogStart, cam.FogEnd);
        int ortho = cam.Projection == Projection.Orthographic ? 1 : 0;

        SetFrameUniforms(_lit, lightDir, lc, ambient, fogColor, fog, ortho);
        SetFrameUniforms(_unlit, lightDir, lc, ambient, fogColor, fog, ortho);
        SetFrameUniforms(_particle, lightDir, lc, ambient, fogColor, fog, ortho);
    }

    private void SetFrameUniforms(ShaderProgram p, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fog, int ortho)
    {
        p.Set(p.LightDir, lightDir);
        p.Set(p.LightColor, lightColor);
        p.Set(p.Ambient, ambient);
        p.Set(p.ViewPos, _viewPos);
        p.Set(p.ViewForward, _viewForward);
        p.Set(p.Ortho, ortho);
        p.Set(p.FogColor, fogColor);
        p.Set(p.Fog, fog);
    }

    private void Collect(World world, Camera cam)
    {
        _opaqueCount = 0;
        _translucentCount = 0;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Renderer r || !r.Enabled || r.IsDestroyed) continue;
                var mat = r.SharedMaterial;
                if (mat is null) continue;
                GpuMesh? gpu;
                try { gpu = Prepare(r); }
                catch (Exception ex)
                {
                    // One broken mesh must not blank the whole scene; say so once per mesh version.
                    ReportOnce(r, ex);
                    continue;
                }
                if (gpu is null) continue;
                var item = new DrawItem
                {
                    Mesh = gpu,
                    Material = mat,
                    Model = r.Transform.LocalToWorld,
                    SortingOrder = r.SortingOrder,
                };
                item.Depth = Vector3.Dot(r.Bounds.Center - _viewPos, _viewForward);
                if (IsTranslucent(mat.Shader))
                {
                    Add(ref _translucent, ref _translucentCount, item);
                }
                else
                {
                    Add(ref _opaque, ref _opaqueCount, item);
                }
            }
        }
        CollectParticles(world, cam);
    }

    private static bool IsTranslucent(ShaderKind kind) => kind is not (ShaderKind.Lit or ShaderKind.Unlit);

    private static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private GpuMesh? Prepare(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer mr when mr.Mesh is { } mesh:
            {
                if (mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) return null;
                if (!_meshes.TryGetValue(mesh, out var gpu))
                {
                    gpu = GpuMesh.Upload(mesh, dynamic: false);
                    _meshes[mesh] = gpu;
                }
                else if (gpu.Version != mesh.Version)
                {
                    if (gpu.CanUpdateInPlace(mesh)) gpu.UpdateAttributes();
                    else
                    {
                        gpu.Dispose();
                        _meshes.Remove(mesh);
                        gpu = GpuMesh.Upload(mesh, dynamic: true);
                        _meshes[mesh] = gpu;
                    }
                }
                gpu.LastUsedFrame = _frame;
                return gpu;
            }
            case SkinnedMeshRenderer smr when smr.SharedMesh is { } mesh:
            {
                if (mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) return null;
                if (!_skinned.TryGetValue(smr, out var gpu) || !ReferenceEquals(gpu.Source, mesh) || gpu.Version != mesh.Version)
                {
                    gpu?.Dispose();
                    gpu = GpuMesh.Upload(mesh, dynamic: true);
                    _skinned[smr] = gpu;
                }
                smr.Skin();
                if (gpu.SkinnedFrame != smr.SkinnedFrame)
                {
                    gpu.UpdateDeformed(smr.SkinnedPositions, smr.SkinnedNormals);
                    gpu.SkinnedFrame = smr.SkinnedFrame;
                }
                gpu.LastUsedFrame = _frame;
                return gpu;
            }
            default:
                return null;
        }
    }

    private void DrawItemNow(ref DrawItem item)
    {
        if (item.Particles is not null)
        {
            DrawParticles(ref item);
            return;
        }
        var mat = item.Material!;
        var kind = mat.Shader;
        bool lit = kind is ShaderKind.Lit or ShaderKind.LitTranslucent;
        var program = lit ? _lit : _unlit;
        var rlMat = lit ? _litMaterial : _unlitMaterial;

        program.Set(program.Color, Rgba(mat.GetColor(Material.ColorProperty)));
        program.Set(program.Emission, Rgb(mat.GetColor(Material.EmissionColorProperty)));
        if (lit)
        {
            program.Set(program.SpecColor, Rgb(mat.GetColor(Material.SpecColorProperty)));
            program.Set(program.Shininess, Math.Max(1f, mat.GetFloat(ShininessProperty, 32f)));
            program.Set(program.Rim, mat.GetFloat(RimProperty, 0.25f));
            program.Set(program.TwoSided, kind == ShaderKind.LitTranslucent ? 1 : 0);
            program.Set(program.Translucent, kind == ShaderKind.LitTranslucent ? 1 : 0);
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
        var gpu = item.Mesh!;
        for (int c = 0; c < gpu.ChunkCount; c++)
        {
            Raylib.DrawMesh(gpu[c], rlMat, model);
            LastDrawCalls++;
        }
    }

    private Texture2D TextureFor(TextureData? data)
    {
        if (data is null) return WhiteTexture;
        if (_textures.TryGetValue(data, out var tex)) return tex;
        fixed (byte* p = data.Rgba)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[data] = tex;
        return tex;
    }

    private Texture2D WhiteTexture => new() { Id = _whiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private readonly HashSet<(object, int)> _reported = new();

    private void ReportOnce(Renderer r, Exception ex)
    {
        EngineMesh? mesh = (r as MeshRenderer)?.Mesh ?? (r as SkinnedMeshRenderer)?.SharedMesh;
        if (_reported.Add((mesh ?? (object)r, mesh?.Version ?? 0)))
            _log.Error($"{r.GameObject.Name}/{r.GetType().Name}: cannot draw its mesh: {ex.Message}", ex);
    }

    /// <summary>Material float: specular exponent of the lit shaders.</summary>
    public const string ShininessProperty = "_Shininess";

    /// <summary>Material float: strength of the lit shaders' rim light.</summary>
    public const string RimProperty = "_RimStrength";

    private struct DrawItem
    {
        public GpuMesh? Mesh;
        public Material? Material;
        public ParticleBuffer? Particles;
        public Matrix4x4 Model;
        public float Depth;
        public int SortingOrder;
    }

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>Farthest first; at equal depth the higher sorting order draws later.</summary>
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
    {
        int d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.SortingOrder.CompareTo(b.SortingOrder);
    };
}
