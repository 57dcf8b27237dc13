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
    /// <summary>
    /// Need not be of unit length: SetFrameUniforms normalises it. The light's colour is black
    /// whenever this direction is used.
    /// </summary>
    private static readonly Vector3 LightDirWithoutKeyLight = new(0.3f, -0.6f, 0.7f);

    private readonly HashSet<(object, int)> _reported = new();

    private void DrawScene(World world, Camera cam, int width, int height, bool multisampled, uint framebuffer)
    {
        _outlineThinParts = _crop is null && (width < _windowWidth || height < _windowHeight);
        // A cropped pass draws a rectangle of the whole frame into a target of the rectangle's size.
        float aspect = _crop is { } c ? (float)c.FullWidth / c.FullHeight : (float)width / height;
        var view = cam.ViewMatrix;
        var proj = CameraMatrices.Projection(cam, aspect);
        var drawProj = _crop is { } cropped ? proj * cropped.Matrix : proj;
        _drawList.Build(world, cam, aspect, _crop?.Matrix, _outlineThinParts ? height : 0, OutlineEveryThinPart);
        LastCulled = _drawList.Culled;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A System.Numerics row-vector matrix lies in memory exactly as rlgl's column-major float[16].
        Rlgl.MultMatrixf((float*)&drawProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        _programs.SetFrameUniforms(FrameUniformsFor(world, cam));

        OverBlend.Use();
        // The fish's pass of a frame composed on the CPU draws over the half-size picture: no water.
        if (_pass != CpuPass.Fish && cam.SceneObject.GetComponent<WaterBackdrop>() is { Enabled: true } water && _water.Paint(world, cam, water, in view, in proj, aspect)) LastDrawCalls++;
        if (_pass == CpuPass.Half)
        {
            _fishFarthest = FishFarthest();
            _halfRect = EdgeSmoother.RectOfObjectsOf(_drawList, view * drawProj, width, height);
        }
        foreach (ref readonly var item in _drawList.Opaque)
        {
            if (_pass == CpuPass.Half && IsFish(in item)) continue;
            // Wholly behind the fish: the half-size picture under it holds it already.
            if (_pass == CpuPass.Fish && item.Nearest >= _fishFarthest && !IsFish(in item)) continue;
            DrawItemNow(in item, cam);
        }
        Rlgl.DisableDepthMask();
        if (_pass == CpuPass.None)
        {
            foreach (ref readonly var item in _drawList.Translucent) DrawItemNow(in item, cam);
        }
        else DrawTranslucentAroundFish(cam, width, height);

        var smooth = _pass == CpuPass.Half ? _halfRect
            : _smoother.Wanted(multisampled) ? EdgeSmoother.RectOf(_drawList.Smoothed, view * drawProj, width, height) : null;
        _drawList.Clear();
        RestoreState();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _smoother.LastRect = null;
        if (_pass == CpuPass.Half) _smoother.LastRect = smooth;
        else if (smooth is { } rect) _smoother.Apply(rect, height, framebuffer);
    }

    /// <summary>Puts rlgl back the way raylib's 2D drawing expects it.</summary>
    private static void RestoreState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
        OverBlend.Use();
    }

    private FrameUniforms FrameUniformsFor(World world, Camera cam)
    {
        var key = world.KeyLight;
        var lightDir = key is null ? LightDirWithoutKeyLight : key.Transform.Forward;
        var lightColor = key is null ? EngineColor.Black : key.Color * key.Intensity;
        lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        var lc = GlColors.Rgb(lightColor);
        var ambient = GlColors.Rgb(Ambient) + lc * AmbientFromLight;
        var fogColor = GlColors.Rgb(cam.BackgroundColor);
        var fog = new Vector2(cam.FogStart, cam.FogEnd);
        int ortho = cam.Projection == Projection.Orthographic ? 1 : 0;
        return new FrameUniforms(lightDir, lc, ambient, cam.Transform.Position, cam.Transform.Forward, ortho, fogColor, fog);
    }

    private void DrawItemNow(in DrawItem item, Camera cam)
    {
        if (item.Particles is not null)
        {
            if (_particles.Draw(in item, cam)) LastDrawCalls++;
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
        try { (program, rlMat) = _programs.MeshProgram(lit, mat.MainTexture is null, kind == ShaderKind.Lit); }
        catch (Exception ex)
        {
            ReportOnce(item.Renderer!, ex);
            return;
        }

        program.Set(program.Color, GlColors.Rgba(mat.ShownColor));
        program.Set(program.Emission, GlColors.Rgb(mat.EmissionColor));
        if (lit)
        {
            program.Set(program.SpecColor, GlColors.Rgb(mat.SpecularColor));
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

        if (kind == ShaderKind.UnlitAdditive) Rlgl.SetBlendMode(BlendMode.Additive);
        else OverBlend.Use();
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
        rlMat.Maps[0].Texture = _textures.For(mat.MainTexture);
        program.Set(program.Textured, mat.MainTexture is null ? 0 : 1);
        var model = Matrix4x4.Transpose(item.Model);
        for (int c = 0; c < gpu.ChunkCount; c++)
        {
            Raylib.DrawMesh(gpu[c], rlMat, model);
            LastDrawCalls++;
        }
        if (item.Thin && _outlineThinParts) DrawOutlines(gpu, rlMat, model);
    }

    /// <summary>The GPU copy of a renderer's mesh, uploaded or brought up to date as needed.</summary>
    private GpuMesh MeshFor(Renderer r, bool hazed)
    {
        switch (r)
        {
            case MeshDrawer { Mesh: { } fine } mr:
            {
                var mesh = hazed && mr.HazedMesh is { } stand ? stand : mr.DrawnMesh ?? fine;
                var gpu = _cache.Get<GpuMesh>(mesh);
                if (gpu is null)
                {
                    gpu = GpuMesh.Upload(mesh, dynamic: false);
                    _cache.Set(mesh, gpu);
                }
                else if (gpu.Version != mesh.Version)
                {
                    if (gpu.CanUpdateInPlace(mesh)) LastBuffersSent += gpu.UpdateAttributes();
                    else
                    {
                        gpu = GpuMesh.Upload(mesh, dynamic: true);
                        _cache.Set(mesh, gpu);
                    }
                }
                return gpu;
            }
            case SkinnedMeshDrawer { DrawnMesh: { } mesh } smr:
            {
                // Keyed by the renderer: each one deforms the shared mesh its own way. The step
                // before drawing chose the mesh (a coarser one, on software GL) and deformed it.
                var gpu = _cache.Get<GpuMesh>(smr);
                if (gpu is null || !ReferenceEquals(gpu.Source, mesh) || gpu.Version != mesh.Version)
                {
                    gpu = GpuMesh.Upload(mesh, dynamic: true);
                    _cache.Set(smr, gpu);
                }
                if (gpu.SkinnedFrame != smr.SkinnedFrame)
                {
                    LastBuffersSent += gpu.UpdateDeformed(smr.DrawnPositions, smr.DrawnNormals);
                    gpu.SkinnedFrame = smr.SkinnedFrame;
                }
                return gpu;
            }
            default:
                throw new InvalidOperationException($"{r.GetType().Name} has no mesh to draw.");
        }
    }

    /// <summary>
    /// The mesh's triangles again as lines: a blade narrower than a pixel covers few pixel
    /// centres and breaks into dashes, while a line steps through every pixel along it. The
    /// lines take the surface's own colours, so a wide part only gains a fringe under a pixel.
    /// </summary>
    private void DrawOutlines(GpuMesh gpu, RlMaterial rlMat, Matrix4x4 model)
    {
        if (!_polygonModeWorks) return;
        LastOutlined++;
        Rlgl.DrawRenderBatchActive();
        try { glPolygonMode(GlFrontAndBack, GlLine); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _polygonModeWorks = false;
            return;
        }
        for (int c = 0; c < gpu.ChunkCount; c++)
        {
            Raylib.DrawMesh(gpu[c], rlMat, model);
            LastDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        glPolygonMode(GlFrontAndBack, GlFill);
    }

    private const uint GlFrontAndBack = 0x0408, GlLine = 0x1B01, GlFill = 0x1B02;
    private static bool _polygonModeWorks = true;
    // Whether this pass is drawn below the window's size, where thin parts get their outlines.
    private bool _outlineThinParts;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static partial void glPolygonMode(uint face, uint mode);

    private void ReportOnce(Renderer r, Exception ex)
    {
        EngineMesh? mesh = (r as MeshDrawer)?.Mesh ?? (r as SkinnedMeshDrawer)?.SharedMesh;
        if (_reported.Add((mesh ?? (object)r, mesh?.Version ?? 0)))
            _log.Error($"{r.SceneObject.Name}/{r.GetType().Name}: cannot draw its mesh: {ex.Message}", ex);
    }
}
