using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;

namespace Bettascape.Render;

/// <summary>
/// What one frame draws, in order: the opaque meshes near to far, then the translucent meshes
/// and particle clouds back to front. Built from the world's registries of live renderers and
/// particle systems; reads the scene only and touches no GL, so it is the same with or without a window.
/// </summary>
internal sealed class DrawList
{
    private const float CullMargin = 0.25f;

    private static readonly Material DefaultParticleMaterial = new("Default-Particle", ShaderKind.Particle);

    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _translucent = new DrawItem[64];
    private int _opaqueCount;
    private int _translucentCount;
    private Renderer[] _smoothed = new Renderer[4];
    private int _smoothedCount;

    /// <summary>Opaque items, nearest first: the depth test then rejects hidden fragments before they are shaded.</summary>
    public ReadOnlySpan<DrawItem> Opaque => _opaque.AsSpan(0, _opaqueCount);

    /// <summary>Translucent items and particle clouds in the order they are blended.</summary>
    public ReadOnlySpan<DrawItem> Translucent => _translucent.AsSpan(0, _translucentCount);

    /// <summary>Renderers left out because their bounds lie wholly outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>The drawn renderers that ask for <see cref="SmoothEdges"/>.</summary>
    public ReadOnlySpan<Renderer> Smoothed => _smoothed.AsSpan(0, _smoothedCount);

    /// <summary>Renderers left out because they lie wholly in the haze and their stand-in there has no triangles.</summary>
    public int LeftInHaze { get; private set; }

    /// <summary>How little of a surface's colour the haze leaves where a renderer without a stand-in there is left out: less than a step of the frame's.</summary>
    public const float HazedLeft = 0.005f;

    /// <summary>
    /// Collects and sorts what <paramref name="camera"/> sees of <paramref name="world"/> for a
    /// target of <paramref name="aspect"/>; with <paramref name="crop"/>, of that part of the view only.
    /// With <paramref name="outlineHeight"/> above 0 (a target that many pixels high, drawn below the
    /// window's size), items whose <see cref="ThinParts"/> come out too narrow there (with <paramref name="outlineEvery"/>, all of them) are marked <see cref="DrawItem.Thin"/>.
    /// </summary>
    public void Build(World world, Camera camera, float aspect, Matrix4x4? crop = null, int outlineHeight = 0, bool outlineEvery = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        Clear();
        var viewPos = camera.Transform.Position;
        var viewForward = camera.Transform.Forward;
        var viewProjection = camera.ViewMatrix * CameraMatrices.Projection(camera, aspect);
        if (crop is { } c) viewProjection *= c;
        // The shaders' haze eases into its end with view depth: complete from FogEnd on, and from
        // a little short of it leaving under half a percent of a surface's colour: far enough to
        // leave out what has no stand-in (a stand-in is drawn, so it waits for the full haze, or
        // it would show where its coarser outline strays).
        float? hazeEnd = camera.FogEnd > camera.FogStart ? camera.FogEnd : null;
        float? nearlyHazed = HazeCurve.NearlyWhole(camera.FogStart, camera.FogEnd, HazedLeft);

        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mat = r.SharedMaterial;
            if (mat is null || !HasGeometry(r)) continue;
            var bounds = r.Bounds;
            if (OutsideView(bounds, viewProjection))
            {
                Culled++;
                continue;
            }
            bool hazed = r is MeshDrawer { HazedMesh: { } stand }
                && (HasTriangles(stand) ? hazeEnd : nearlyHazed) is { } end && NearestHazeDepth(bounds, viewPos, viewForward) >= end;
            if (hazed && !HasTriangles(((MeshDrawer)r).HazedMesh!))
            {
                LeftInHaze++;
                continue;
            }
            if (r.SceneObject.GetComponent<SmoothEdges>() is { Enabled: true })
            {
                if (_smoothedCount == _smoothed.Length) Array.Resize(ref _smoothed, _smoothedCount * 2);
                _smoothed[_smoothedCount++] = r;
            }
            var range = DepthRange(bounds, viewPos, viewForward);
            var item = new DrawItem
            {
                Renderer = r,
                Material = mat,
                Model = r.Transform.LocalToWorld,
                SortingOrder = r.SortingOrder,
                Depth = Vector3.Dot(bounds.Center - viewPos, viewForward),
                Hazed = hazed,
                Nearest = range.Nearest,
                Farthest = range.Farthest,
                // The far side of the bounds: the parts there come out narrowest.
                Thin = outlineHeight > 0 && r.SceneObject.GetComponent<ThinParts>() is { Enabled: true } thin
                    && (outlineEvery || thin.NeedsOutline(camera, range.Farthest, outlineHeight, LargestScale(r.Transform.LocalToWorld))),
            };
            if (IsTranslucent(mat.Shader)) Add(ref _translucent, ref _translucentCount, item);
            else Add(ref _opaque, ref _opaqueCount, item);
        }

        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0) continue;
            var mat = ps.Material ?? DefaultParticleMaterial;
            Add(ref _translucent, ref _translucentCount, new DrawItem
            {
                Particles = ps,
                Material = mat,
                Model = Matrix4x4.Identity,
                Depth = Vector3.Dot(MeanPosition(ps.Particles) - viewPos, viewForward),
                Nearest = float.NegativeInfinity,
                Farthest = float.PositiveInfinity,
                AddsLight = mat.Shader is ShaderKind.ParticleAdditive or ShaderKind.ParticleGlow,
            });
        }

        _opaque.AsSpan(0, _opaqueCount).Sort(FrontToBack);
        _translucent.AsSpan(0, _translucentCount).Sort(BackToFront);
    }

    /// <summary>Drops the items, so destroyed objects are not kept alive by the list.</summary>
    public void Clear()
    {
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_translucent, 0, _translucentCount);
        _opaqueCount = 0;
        _translucentCount = 0;
        Culled = 0;
        LeftInHaze = 0;
        Array.Clear(_smoothed, 0, _smoothedCount);
        _smoothedCount = 0;
    }

    public static bool IsTranslucent(ShaderKind kind) => kind is not (ShaderKind.Lit or ShaderKind.Unlit);

    private static bool HasGeometry(Renderer r) => r switch
    {
        MeshDrawer { Mesh: { } m } => HasTriangles(m),
        SkinnedMeshDrawer { SharedMesh: { } m } => HasTriangles(m),
        _ => false,
    };

    private static bool HasTriangles(Mesh m) => m.Vertices.Length > 0 && m.Indices.Length > 0;

    /// <summary>
    /// Whether all eight corners of the box lie beyond one clip plane (tested in clip space, so it
    /// holds behind the camera too). The box is grown first: meshes deformed in place, such as
    /// swaying plants, keep the bounds of their rest shape. A box of no size is a mesh whose
    /// bounds were never computed, and is kept.
    /// </summary>
    private static bool OutsideView(in Engine.Mathematics.Bounds bounds, in Matrix4x4 viewProjection)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        if (e == Vector3.Zero) return false;
        e += new Vector3(MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * CullMargin);
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? c.X - e.X : c.X + e.X, (k & 2) == 0 ? c.Y - e.Y : c.Y + e.Y, (k & 4) == 0 ? c.Z - e.Z : c.Z + e.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (p.X < -p.W) left++;
            if (p.X > p.W) right++;
            if (p.Y < -p.W) below++;
            if (p.Y > p.W) above++;
            if (p.Z < -p.W) near++;
            if (p.Z > p.W) far++;
        }
        return left == 8 || right == 8 || below == 8 || above == 8 || near == 8 || far == 8;
    }

    /// <summary>
    /// The view depths the box lies between, grown as for culling: swaying meshes keep the
    /// bounds of their rest shape.
    /// </summary>
    private static float LargestScale(in Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    internal static (float Nearest, float Farthest) DepthRange(in Engine.Mathematics.Bounds bounds, Vector3 viewPos, Vector3 viewForward)
    {
        var e = bounds.Extents;
        e += new Vector3(MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * CullMargin);
        float centre = Vector3.Dot(bounds.Center - viewPos, viewForward);
        float reach = MathF.Abs(e.X * viewForward.X) + MathF.Abs(e.Y * viewForward.Y) + MathF.Abs(e.Z * viewForward.Z);
        return (centre - reach, centre + reach);
    }

    /// <summary>The least view depth of the box's corners: no point inside it is nearer.</summary>
    // The least haze depth of a box: its view depth along the haze's own direction (Camera.HazeDepth).
    private static float NearestHazeDepth(in Engine.Mathematics.Bounds bounds, Vector3 viewPos, Vector3 viewForward)
    {
        float len = MathF.Sqrt(viewForward.Y * viewForward.Y + viewForward.Z * viewForward.Z);
        return NearestDepth(bounds, viewPos, len > 0.5f ? new Vector3(0f, viewForward.Y / len, viewForward.Z / len) : viewForward);
    }

    internal static float NearestDepth(in Engine.Mathematics.Bounds bounds, Vector3 viewPos, Vector3 viewForward)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        // Along each axis the nearer face is the one whose normal points back at the view.
        var corner = new Vector3(
            viewForward.X >= 0f ? c.X - e.X : c.X + e.X,
            viewForward.Y >= 0f ? c.Y - e.Y : c.Y + e.Y,
            viewForward.Z >= 0f ? c.Z - e.Z : c.Z + e.Z);
        return Vector3.Dot(corner - viewPos, viewForward);
    }

    /// <summary>The mean position of the particles a buffer can hold.</summary>
    private static Vector3 MeanPosition(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, ParticleBuffer.MaxCapacity);
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += particles[i].Position;
        return n > 0 ? sum / n : Vector3.Zero;
    }

    private static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// Farthest first; at equal depth the higher sorting order draws later. Light-adding particle
    /// clouds come after everything alpha-blended: a cloud sorted by its centre against a fin
    /// sorted by its own swapped places as the fish swam, so the fin hid the whole cloud in one
    /// frame and not in the next. Added light does not depend on order, so among themselves they
    /// keep the depth order.
    /// </summary>
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
    {
        int glow = a.AddsLight.CompareTo(b.AddsLight);
        if (glow != 0) return glow;
        int d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.SortingOrder.CompareTo(b.SortingOrder);
    };
}
