using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>Lighting per vertex (the software-GL path) against lighting per pixel (the GPU path).</summary>
[Collection(RenderWindowCollection.Name)]
public class RenderQualityTests
{
    private readonly RenderWindowFixture _fx;

    public RenderQualityTests(RenderWindowFixture fixture) => _fx = fixture;

    [WindowFact]
    public void Auto_lights_per_vertex_only_on_a_software_rasteriser()
    {
        var (auto, full, vertex, name) = _fx.Run((_, r) =>
        {
            try
            {
                r.Quality = RenderQuality.Full;
                bool f = r.LightsPerVertex;
                r.Quality = RenderQuality.VertexLit;
                bool v = r.LightsPerVertex;
                r.Quality = RenderQuality.Auto;
                return (r.LightsPerVertex, f, v, r.GlRenderer);
            }
            finally { r.Quality = RenderQuality.Auto; }
        });
        bool software = name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        Assert.Equal(software, auto);
        Assert.False(full);
        Assert.True(vertex);
    }

    public static TheoryData<string, ShaderKind> Surfaces => new()
    {
        { "lit with highlight, emission and fog", ShaderKind.Lit },
        { "translucent two-sided with glint", ShaderKind.LitTranslucent },
        { "unlit in fog", ShaderKind.Unlit },
        { "additive glow in fog", ShaderKind.UnlitAdditive },
    };

    [WindowTheory]
    [MemberData(nameof(Surfaces))]
    public void Per_vertex_picture_matches_per_pixel_on_a_dense_mesh(string what, ShaderKind kind)
    {
        World Scene()
        {
            var world = Create();
            var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
            // Fog from just in front of the sphere to behind it, so it varies across the surface.
            cam.FogStart = 3.5f;
            cam.FogEnd = 7f;
            var m = Lit(new Color(0.7f, 0.35f, 0.2f, 0.7f), specular: new Color(0.6f, 0.6f, 0.6f), emission: new Color(0f, 0.15f, 0.1f), kind: kind);
            m.Shininess = 12f;
            AddMesh(world, Primitives.Sphere(1.3f, 96, 48), m, Vector3.Zero, "Sphere");
            return world;
        }

        var full = RenderAt(RenderQuality.Full, Scene());
        var vertex = RenderAt(RenderQuality.VertexLit, Scene());
        var (count, _) = Covered(full);
        Assert.True(count > full.Width * full.Height / 10, $"{what}: the sphere covers only {count} pixels");
        long sum = 0;
        int worst = 0, surface = 0;
        for (int y = 0; y < full.Height; y++)
        {
            for (int x = 0; x < full.Width; x++)
            {
                // Only the sphere's own pixels: the background would hide a difference on it.
                if (IsBackground(full, x, y) && IsBackground(vertex, x, y)) continue;
                surface++;
                var a = Pixel(full, x, y);
                var b = Pixel(vertex, x, y);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                sum += d;
                worst = Math.Max(worst, d);
            }
        }
        double mean = sum / (double)surface;
        // Only the highlight's peak may differ much: it falls between vertices.
        Assert.True(mean < 1.5, $"{what}: mean difference {mean:F2} per pixel (worst {worst})");
    }

    [WindowTheory]
    [InlineData(ShaderKind.Lit, 0f)]
    [InlineData(ShaderKind.LitTranslucent, 0f)]
    [InlineData(ShaderKind.LitTranslucent, 0.15f)]
    public void Per_vertex_an_untextured_surface_draws_as_one_under_a_white_texture_does(ShaderKind kind, float edgeFade)
    {
        // The untextured one goes through a program that interpolates only its finished colour
        // (translucent: with its opacity and the coordinates of its edge fade).
        World Scene(TextureData? texture)
        {
            var world = Create();
            var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
            cam.FogStart = 3.5f;
            cam.FogEnd = 7f;
            var m = Lit(new Color(0.7f, 0.35f, 0.2f, 0.8f), specular: new Color(0.6f, 0.6f, 0.6f), emission: new Color(0f, 0.15f, 0.1f), kind: kind);
            m.MainTexture = texture;
            m.EdgeFade = edgeFade;
            var mesh = Primitives.Sphere(1.3f, 48, 24);
            // Emission weights of their own, so the vertex alpha is seen to reach the picture.
            mesh.Colors = mesh.Vertices.Select(v => new Color(1f, 0.9f, 0.8f, 0.5f + 0.5f * v.X / 1.3f)).ToArray();
            AddMesh(world, mesh, m, Vector3.Zero, "Sphere");
            return world;
        }

        var white = new TextureData("white", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
        var plain = RenderAt(RenderQuality.VertexLit, Scene(null));
        var textured = RenderAt(RenderQuality.VertexLit, Scene(white));
        var (count, _) = Covered(plain);
        Assert.True(count > plain.Width * plain.Height / 10, $"the sphere covers only {count} pixels");
        int worst = WorstDifference(plain, textured);
        Assert.True(worst <= 1, $"worst difference {worst}");
    }

    [WindowTheory]
    [InlineData("dark water", 0.02f, 0.05f, 0.1f)]
    [InlineData("light water", 0.8f, 0.85f, 0.9f)]
    public void Per_vertex_the_untextured_glow_draws_as_the_general_particle_program_does(string what, float r, float g, float b)
    {
        // Per vertex the glow goes through a program of its own, with its colour flat across each quad.
        World Scene()
        {
            var world = Create();
            var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
            cam.BackgroundColor = new Color(r, g, b);
            cam.FogStart = 3f;
            cam.FogEnd = 9f;
            // Spread in depth through the fog, in hues from deep blue to red, some faint.
            for (int i = 0; i < 12; i++)
            {
                var go = world.CreateObject("Glow");
                go.Transform.Position = new Vector3(-2.2f + 0.4f * i, 0.6f * MathF.Sin(i), -1f + 0.5f * (i % 5));
                var ps = go.AddComponent<Bettascape.Engine.Particles.ParticleSystem>();
                ps.Burst = 1;
                ps.Emission.Enabled = false;
                ps.Shape.Enabled = false;
                ps.StartSpeed = 0f;
                ps.StartSize = 1.6f;
                ps.StartColor = new Color(i % 3 == 0 ? 1f : 0.1f, 0.13f * (i % 4), i % 2 == 0 ? 1f : 0.2f, i % 4 == 3 ? 0.2f : 1f);
                ps.Material = new Material("Glow", ShaderKind.ParticleGlow) { Color = new Color(1f, 0.9f, 0.8f, 0.9f) };
            }
            return world;
        }

        var full = RenderAt(RenderQuality.Full, Scene());
        var vertex = RenderAt(RenderQuality.VertexLit, Scene());
        var ground = Expected(new Color(r, g, b));
        int worst = 0, lit = 0;
        for (int y = 0; y < full.Height; y++)
            for (int x = 0; x < full.Width; x++)
            {
                var a = Pixel(full, x, y);
                var c = Pixel(vertex, x, y);
                if (!Near(a, ground, 2)) lit++;
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - c.R), Math.Max(Math.Abs(a.G - c.G), Math.Abs(a.B - c.B))));
            }
        Assert.True(lit > 2000, $"{what}: the glows light only {lit} pixels");
        Assert.True(worst <= 1, $"{what}: worst difference {worst}");
    }

    [WindowTheory]
    [InlineData(ShaderKind.Lit, RenderQuality.Full)]
    [InlineData(ShaderKind.Lit, RenderQuality.VertexLit)]
    [InlineData(ShaderKind.Unlit, RenderQuality.Full)]
    [InlineData(ShaderKind.Unlit, RenderQuality.VertexLit)]
    public void The_haze_eases_in_and_out_along_the_view_depth(ShaderKind kind, RenderQuality quality)
    {
        // A face-on square five units off, with the haze set so that it stands at a given share
        // of the way from the haze's start to its end: the haze's share of its colour is read back.
        World Scene(float start, float end)
        {
            var world = Create();
            var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
            cam.FogStart = start;
            cam.FogEnd = end;
            AddMesh(world, Primitives.Quad(3f, 3f), Lit(new Color(0.5f, 0.4f, 0.3f), kind: kind), Vector3.Zero, "Square");
            return world;
        }

        // No haze at all where it ends no further than it starts.
        var clear = Centre(RenderAt(quality, Scene(1f, 1f)));
        Assert.True(clear.R - Expected(Background).R > 60 && clear.R < 250, $"the square shows as {clear}");
        foreach (float along in new[] { 0.25f, 0.5f, 0.9f, 0.985f })
        {
            float start = 5f - 4f * along;
            var hazed = Centre(RenderAt(quality, Scene(start, start + 4f)));
            float share = (clear.R - hazed.R) / (float)(clear.R - Expected(Background).R);
            // The programs' haze is the curve the CPU's glow and the draw list reckon with.
            float eased = HazeCurve.At(5f, start, start + 4f);
            Assert.True(MathF.Abs(share - eased) < 0.02f, $"{kind}, {quality}: at {along} of the way the haze's share is {share:F3}, not {eased:F3}");
        }
    }

    private FrameImage RenderAt(RenderQuality quality, World world)
    {
        _fx.Run((_, r) => r.Quality = quality);
        try { return _fx.Render(world); }
        finally { _fx.Run((_, r) => r.Quality = RenderQuality.Auto); }
    }
}

/// <summary>Per vertex, a program is built when something first draws with it, in the middle of a frame.</summary>
[Collection(RenderWindowCollection.Name)]
public class LazyProgramTests
{
    private readonly RenderWindowFixture _fx;

    public LazyProgramTests(RenderWindowFixture fixture) => _fx = fixture;

    [WindowFact]
    public void A_program_built_during_a_frame_draws_that_frame_as_it_draws_the_next()
    {
        // A textured surface in fog under a coloured light: a program built mid-frame without the
        // frame's light, eye and fog would draw it black or unfogged once.
        var world = Create();
        var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
        cam.FogStart = 3.5f;
        cam.FogEnd = 7f;
        var m = Lit(new Color(0.7f, 0.35f, 0.2f), specular: new Color(0.6f, 0.6f, 0.6f), emission: new Color(0f, 0.15f, 0.1f));
        m.MainTexture = new TextureData("grey", 2, 2, [200, 200, 200, 255, 120, 120, 120, 255, 120, 120, 120, 255, 200, 200, 200, 255]);
        AddMesh(world, Primitives.Sphere(1.3f, 48, 24), m, Vector3.Zero, "Sphere");

        var (builtBefore, builtAfter, first, second) = _fx.Run((window, _) =>
        {
            using var fresh = new SceneRenderer(_fx.Log) { Quality = RenderQuality.VertexLit };
            int before = fresh.VertexProgramsBuilt;
            var loop = new FrameLoop(window, fresh, world);
            var a = loop.RunFixed(1)!;
            var b = loop.RunFixed(1)!;
            return (before, fresh.VertexProgramsBuilt, a, b);
        });

        // Only the opaque untextured program is built up front; the textured one came with the sphere.
        Assert.Equal(1, builtBefore);
        Assert.Equal(2, builtAfter);
        var (count, _) = Covered(second);
        Assert.True(count > second.Width * second.Height / 10, $"the sphere covers only {count} pixels");
        int worst = WorstDifference(first, second);
        Assert.True(worst <= 1, $"worst difference between the first and second frame {worst}");
    }
}
