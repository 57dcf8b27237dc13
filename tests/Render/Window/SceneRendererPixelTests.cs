/*
 * Draws small worlds through the shared render window and checks the pixels that come back, so a
 * failure points at what reached the screen rather than at a data structure. A test builds a
 * world, adds meshes, particles or labels, passes it to the fixture's Render and probes the
 * returned image against the background or an expected colour. State the image cannot show, such
 * as the render size or whether an offscreen target was used, is read afterwards through the
 * fixture's Run, and it describes the last frame drawn, so that read must follow the render it
 * concerns. Image rows count downwards from the top, while world and screen-point Y grow upwards.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Gui;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Render;
using Bettascape.Tests.Support;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>
/// Membership in the collection hands the class the shared window fixture and keeps its tests from
/// running in parallel with others of the collection, which matters because they draw on the same
/// window and renderer.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public class SceneRendererPixelTests
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;
    private readonly RenderWindowFixture _fx;

    public SceneRendererPixelTests(RenderWindowFixture fixture) => _fx = fixture;

    /// <summary>
    /// Runs one scene down each drawing path: the colours must be the same whichever way the frame
    /// reaches the window.
    /// </summary>
    [WindowTheory]
    [InlineData(WindowDrawing.Auto)]
    [InlineData(WindowDrawing.Direct)]
    [InlineData(WindowDrawing.Offscreen)]
    public void Background_colour_fills_the_corners_around_a_sphere(WindowDrawing drawing)
    {
        var world = Create();
        AddSphere(world, Lit(new Color(0.8f, 0.3f, 0.2f)));
        var image = _fx.Render(world, drawing: drawing);
        // Offscreen forces the target and Direct forbids it. Auto is expected to take it only when
        // the window is multisampled and the GL renderer string names llvmpipe, so the expected
        // value depends on the machine running the test.
        Assert.Equal(drawing == WindowDrawing.Offscreen || (drawing == WindowDrawing.Auto && _fx.Run((_, r) => r.WindowSamples > 0 && r.GlRenderer.Contains("llvmpipe"))),
            _fx.Run((_, r) => r.LastFrameUsedOffscreenTarget));
        Assert.Equal((W, H), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (0, 0), (W - 1, 0), (0, H - 1), (W - 1, H - 1) })
            Assert.True(IsBackground(image, x, y), $"corner ({x},{y}) is {Pixel(image, x, y)}");
        // The counterpart to the corner checks: without it an image of nothing but background
        // would pass.
        Assert.False(IsBackground(image, W / 2, H / 2));
    }

    /// <summary>
    /// Compares the top row and the rows below the floor's far edge with the plain background, once
    /// with the backdrop enabled and once with it disabled.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_that_asks_for_water_gets_it_above_the_haze_line_and_the_background_below(bool asks)
    {
        var world = Create();
        var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
        // Looking a little down at a floor one unit below the eye that ends ten units ahead.
        cam.Transform.Rotation = Euler.ToQuaternion(5f, 0f, 0f);
        var water = cam.SceneObject.AddComponent(new WaterBackdrop { FloorHeight = -1f, FloorFarZ = 5f, SurfaceHeight = 2f });
        // The component is present in both cases and only Enabled differs, so the false case shows
        // that a disabled backdrop paints nothing.
        water.Enabled = asks;
        var image = _fx.Render(world);
        var bg = Expected(Background);
        int Sum((int R, int G, int B) c) => c.R + c.G + c.B;
        // The floor's far edge straight ahead: what lies below it is the far water, the background exactly.
        var edge = cam.WorldToScreenPoint(new Vector3(0f, -1f, 5f));
        // Screen points measure Y from the bottom and image rows from the top, hence the flip.
        int edgeRow = H - 1 - (int)edge.Y;
        // Guards the probes below. The edge lies one unit down and ten ahead, about 5.7 degrees
        // below the horizontal, and the camera is pitched down 5, so it lands just under the
        // middle row. The upper limit leaves rows beneath it for the loop to sample.
        Assert.InRange(edgeRow, H / 2, H - 8);
        foreach (int x in new[] { 0, W / 2, W - 1 })
        {
            // Starting three rows down keeps rounding at the edge out of the check, which has a
            // tolerance of 0 and would fail on a single blended pixel.
            for (int y = edgeRow + 3; y < H; y += 4)
                Assert.True(Near(Pixel(image, x, y), bg, 0), $"({x},{y}) below the haze line is {Pixel(image, x, y)}, not {bg}");
            var top = Pixel(image, x, 0);
            // The margin of 30 is summed over the three channels, about 10 in each, so the water
            // may be tinted as long as it is clearly lighter overall.
            if (asks) Assert.True(Sum(top) >= Sum(bg) + 30, $"({x},0) is {top}: no lighter water over {bg}");
            else Assert.True(Near(top, bg, 0), $"({x},0) is {top} with no water asked for");
        }
    }

    /// <summary>
    /// Renders the same two spheres with and without water and compares the pixel at each sphere's
    /// centre.
    /// </summary>
    [WindowFact]
    public void The_water_lies_behind_opaque_surfaces_and_under_translucent_ones()
    {
        // The water is painted without a depth test, so only the order of the passes keeps it behind.
        FrameImage Render(bool water)
        {
            var world = Create();
            var cam = world.Find("Main Camera")!.GetComponent<Camera>()!;
            cam.Transform.Rotation = Euler.ToQuaternion(5f, 0f, 0f);
            cam.SceneObject.AddComponent(new WaterBackdrop { FloorHeight = -1f, FloorFarZ = 5f, SurfaceHeight = 2f }).Enabled = water;
            // Unlit, so its colour depends on nothing but the material and the two renders can be
            // compared for exact equality.
            AddSphere(world, new Material("Body", ShaderKind.Unlit) { Color = new Color(0.9f, 0.2f, 0.1f) }, new Vector3(-1.2f, 1f, 1f), 0.6f);
            AddSphere(world, Lit(new Color(0.1f, 0.9f, 0.2f, 0.5f), kind: ShaderKind.LitTranslucent), new Vector3(1.2f, 1f, 1f), 0.6f);
            return _fx.Render(world);
        }

        var with = Render(true);
        var without = Render(false);
        // A separate camera with the same pose serves only to project the sphere centres to
        // pixels; the worlds that were drawn stay local to Render.
        var cam = Create().Find("Main Camera")!.GetComponent<Camera>()!;
        cam.Transform.Rotation = Euler.ToQuaternion(5f, 0f, 0f);
        (int X, int Y) At(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return ((int)s.X, H - 1 - (int)s.Y);
        }
        var (ox, oy) = At(new Vector3(-1.2f, 1f, 1f));
        // Exact equality: water painted after the opaque sphere would change this pixel.
        Assert.Equal(Pixel(without, ox, oy), Pixel(with, ox, oy));
        // The translucent one shows the water through it: lighter than over the plain background.
        var (tx, ty) = At(new Vector3(1.2f, 1f, 1f));
        var over = Pixel(with, tx, ty);
        var plain = Pixel(without, tx, ty);
        // Blue has to rise by more than 5 while green only must not fall, since the
        // half-transparent green sphere already supplies much of that channel.
        Assert.True(over.B > plain.B + 5 && over.G >= plain.G, $"sheet over water {over}, over the background {plain}");
    }

    /// <summary>
    /// The two spheres differ only in the specular colour, so the gain in peak brightness comes
    /// from the highlight.
    /// </summary>
    [WindowFact]
    public void Lit_sphere_shows_a_specular_highlight_towards_the_light()
    {
        var grey = new Color(0.4f, 0.4f, 0.4f);
        var matte = _fx.Render(WithSphere(Lit(grey)));
        var shiny = _fx.Render(WithSphere(Lit(grey, specular: Color.White)));
        var (mx, my, matteMax) = Brightest(matte);
        var (sx, sy, shinyMax) = Brightest(shiny);
        Assert.True(shinyMax >= matteMax + 60, $"highlight {shinyMax} vs matte {matteMax}");
        // The light comes from the upper left, so does its highlight.
        Assert.True(sx < W / 2 && sy < H / 2, $"highlight at ({sx},{sy})");
        // The matte peak is broad and may sit close to the middle, so it gets 4 pixels of slack
        // where the highlight must be strictly up and to the left.
        Assert.True(mx <= W / 2 + 4 && my <= H / 2 + 4, $"brightest diffuse pixel at ({mx},{my})");
    }

    /// <summary>
    /// Emission is added on top of the lit colour: 0.6 of 255 is 153, so green should rise by 145
    /// to 160 while red, which has no emission, stays within 3.
    /// </summary>
    [WindowFact]
    public void Emission_colour_brightens_the_sphere()
    {
        var dark = new Color(0.2f, 0.2f, 0.2f);
        var plain = Centre(_fx.Render(WithSphere(Lit(dark))));
        var glowing = Centre(_fx.Render(WithSphere(Lit(dark, emission: new Color(0f, 0.6f, 0f)))));
        Assert.InRange(glowing.G - plain.G, 145, 160);
        Assert.InRange(glowing.R - plain.R, -3, 3);
    }

    /// <summary>
    /// Gives each vertex alpha 0 and expects the emission to vanish, leaving the same centre colour
    /// as a sphere with no emission.
    /// </summary>
    [WindowFact]
    public void Vertex_alpha_weights_the_emission()
    {
        var mesh = Primitives.Sphere(1f, 40, 20);
        // White with zero alpha: the colour part leaves the surface untinted, so the alpha alone
        // can make a difference.
        mesh.Colors = Enumerable.Repeat(new Color(1f, 1f, 1f, 0f), mesh.Vertices.Length).ToArray();
        var world = Create();
        AddMesh(world, mesh, Lit(new Color(0.2f, 0.2f, 0.2f), emission: new Color(0f, 0.6f, 0f)), Vector3.Zero);
        var unweighted = Centre(_fx.Render(world));
        var plain = Centre(_fx.Render(WithSphere(Lit(new Color(0.2f, 0.2f, 0.2f)))));
        Assert.True(Near(unweighted, plain), $"{unweighted} vs {plain}");
    }

    /// <summary>
    /// Each string must have a matching case in the switch of the test below. One without a case
    /// would leave the sphere visible and fail the test.
    /// </summary>
    public static TheoryData<string> HiddenWays => new() { "renderer disabled", "object inactive", "parent inactive", "no material" };

    [WindowTheory]
    [MemberData(nameof(HiddenWays))]
    public void Hidden_renderer_draws_nothing(string how)
    {
        var world = Create();
        var parent = world.CreateObject("Parent");
        // White with white emission stands out from the background even on its unlit side, so a
        // sphere that was drawn by mistake is counted by Covered.
        var r = AddSphere(world, Lit(Color.White, emission: Color.White));
        r.Transform.SetParent(parent.Transform);
        switch (how)
        {
            case "renderer disabled": r.Enabled = false; break;
            case "object inactive": r.SceneObject.Active = false; break;
            case "parent inactive": parent.Active = false; break;
            case "no material": r.SharedMaterial = null; break;
        }
        var image = _fx.Render(world);
        Assert.Equal(0, Covered(image).Count);
    }

    /// <summary>
    /// Samples the red-to-blue gradient at three ages. At 0.1 the mix is 0.9 red and 0.1 blue, at
    /// 0.5 it is half of each.
    /// </summary>
    [WindowTheory]
    [InlineData(0.1f, 0.9f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0.1f, 0.9f)]
    public void Particle_colour_follows_its_gradient_over_its_life(float age, float red, float blue)
    {
        var world = Create();
        var go = world.CreateObject("Particles");
        var ps = go.AddComponent<ParticleSystem>();
        // One burst particle with emission and shape off and no speed: a single dot stays at the
        // centre pixel, with no other particle overlapping it.
        ps.Burst = 1;
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.StartSpeed = 0f;
        // A lifetime of one second makes the age in seconds equal to the fraction of life, so the
        // single step of length age lands directly on that point of the gradient.
        ps.StartLifetime = 1f;
        ps.StartSize = 2f;
        ps.ColorOverLifetime.Enabled = true;
        var g = new Gradient();
        // Both alpha keys are 1, so the centre of the dot shows the gradient's colour without any
        // background mixed in.
        g.SetKeys([new(new Color(1f, 0f, 0f), 0f), new(new Color(0f, 0f, 1f), 1f)], [new(1f, 0f), new(1f, 1f)]);
        ps.ColorOverLifetime.Color = new ParticleColor { Mode = ParticleColorMode.Gradient, Gradient = g };
        ps.Material = new Material("Particle", ShaderKind.Particle);
        var image = _fx.Render(world, frames: 1, dt: age);
        var c = Centre(image);
        Assert.True(Near(c, Expected(new Color(red, 0f, blue)), 4), $"centre {c} at age {age}");
        // Soft round dots fade to the background before the quad's corners.
        Assert.True(IsBackground(image, W / 2 + 31, H / 2 + 31) || Luminance(Pixel(image, W / 2 + 31, H / 2 + 31)) < Luminance(c));
    }

    /// <summary>
    /// The start colour adds 0.4 of 255, which is 102, to the background's red and leaves green and
    /// blue as they were. Ordinary blending would lower those two and fail.
    /// </summary>
    [WindowFact]
    public void Additive_particles_add_to_what_is_behind()
    {
        var world = Create();
        var ps = world.CreateObject("Glow").AddComponent<ParticleSystem>();
        ps.Burst = 1;
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.StartSpeed = 0f;
        ps.StartSize = 2f;
        ps.StartColor = new Color(0.4f, 0f, 0f);
        ps.Material = new Material("Glow", ShaderKind.ParticleAdditive);
        var c = Centre(_fx.Render(world));
        var bg = Expected(Background);
        Assert.True(Near(c, (bg.R + 102, bg.G, bg.B), 4), $"centre {c}");
    }

    /// <summary>
    /// Unlit replaces the background, so its row is the material colour itself. The additive row is
    /// written as background plus colour: 26 + 153, 51 + 51 and 77 + 0 give 179, 102 and 77.
    /// </summary>
    [WindowTheory]
    [InlineData(ShaderKind.Unlit, 180, 60, 20)]
    [InlineData(ShaderKind.UnlitAdditive, 26 + 153, 51 + 51, 77 + 0)]
    public void Unlit_markers_draw_their_flat_colour(ShaderKind kind, int r, int g, int b)
    {
        var world = Create();
        var colour = kind == ShaderKind.Unlit ? new Color(180 / 255f, 60 / 255f, 20 / 255f) : new Color(0.6f, 0.2f, 0f);
        AddSphere(world, new Material("Marker", kind) { Color = colour });
        var c = Centre(_fx.Render(world));
        Assert.True(Near(c, (r, g, b), 4), $"centre {c}");
    }

    /// <summary>
    /// The product is taken per channel: 0.8 x 0.5 = 0.4, 0.6 x 1 = 0.6 and 1 x 0.25 = 0.25.
    /// </summary>
    [WindowFact]
    public void Colour_tint_multiplies_the_main_colour_as_drawn()
    {
        var world = Create();
        var m = new Material("Tinted", ShaderKind.Unlit) { Color = new Color(0.8f, 0.6f, 1f), ColorTint = new Color(0.5f, 1f, 0.25f) };
        m.ColorTintFor = m.Color;
        AddSphere(world, m);
        var c = Centre(_fx.Render(world));
        Assert.True(Near(c, Expected(new Color(0.4f, 0.6f, 0.25f)), 4), $"centre {c}");
    }

    /// <summary>
    /// Two spheres off the centre, one along each axis, tell a horizontal flip from a vertical one.
    /// Red at positive X must lie right of the middle, and green at positive Y must lie above it,
    /// which means a smaller row number.
    /// </summary>
    [WindowFact]
    public void Picture_is_not_mirrored_right_is_right_and_up_is_up()
    {
        var world = Create();
        AddSphere(world, new Material("Red", ShaderKind.Unlit) { Color = new Color(1f, 0f, 0f) }, new Vector3(1.5f, 0f, 0f), 0.4f);
        AddSphere(world, new Material("Green", ShaderKind.Unlit) { Color = new Color(0f, 1f, 0f) }, new Vector3(0f, 1.2f, 0f), 0.4f);
        var image = _fx.Render(world);
        var red = Centroid(image, p => p.R > 200 && p.G < 60);
        var green = Centroid(image, p => p.G > 200 && p.R < 60);
        Assert.True(red.X > W / 2 + 20 && Math.Abs(red.Y - H / 2) < 4, $"red at {red}");
        Assert.True(green.Y < H / 2 - 20 && Math.Abs(green.X - W / 2) < 4, $"green at {green}");
    }

    [WindowFact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var world = Create(projection: Projection.Orthographic);
        AddSphere(world, new Material("Flat", ShaderKind.Unlit) { Color = Color.White });
        var image = _fx.Render(world);
        int rows = 0;
        // Counts the rows the sphere covers in the centre column, which crosses its full diameter.
        for (int y = 0; y < H; y++) if (!IsBackground(image, W / 2, y)) rows++;
        // Radius 1 against half height 2: the sphere spans half the picture's height.
        Assert.InRange(rows, H / 2 - 3, H / 2 + 3);
    }

    /// <summary>
    /// Stacks three quads along the view axis with the additive one nearest, and reads the order of
    /// drawing from the mixed colour at the centre.
    /// </summary>
    [WindowFact]
    public void Translucent_surfaces_draw_back_to_front_after_opaque_ones()
    {
        var world = Create();
        var quad = Primitives.Quad(3f, 3f);
        var wall = AddMesh(world, quad, new Material("Wall", ShaderKind.Unlit) { Color = new Color(0f, 1f, 0f) }, new Vector3(0f, 0f, 3f));
        var near = AddMesh(world, quad, new Material("Near", ShaderKind.UnlitAdditive) { Color = new Color(0.5f, 0f, 0f) }, new Vector3(0f, 0f, 0f));
        // Full blue emission saturates the channel whatever the light adds, so this sheet
        // contributes pure blue at half opacity and the expected numbers need no lighting term.
        var far = AddMesh(world, quad, Lit(new Color(0f, 0f, 1f, 0.5f), kind: ShaderKind.LitTranslucent, emission: new Color(0f, 0f, 1f)), new Vector3(0f, 0f, 1f));
        // Created nearest first: the renderer must sort, not keep creation order.
        Assert.NotNull(wall);
        Assert.NotNull(near);
        Assert.NotNull(far);
        // Half blue over full green gives about (0, 128, 128), and adding half red makes it (128,
        // 128, 128). Drawn in the wrong order, the blue sheet would halve the red already there to
        // about 64, well under the lower limit.
        var c = Centre(_fx.Render(world));
        // Blue at half opacity over green, then red added on top.
        Assert.InRange(c.R, 120, 140);
        Assert.InRange(c.G, 118, 138);
        Assert.InRange(c.B, 120, 136);
    }

    /// <summary>
    /// Turns one quad by 180 degrees and expects the same colour from its back as from its front.
    /// </summary>
    [WindowFact]
    public void Translucent_fins_are_lit_from_both_sides()
    {
        var fin = Lit(new Color(1f, 1f, 1f, 0.9f), kind: ShaderKind.LitTranslucent);
        var front = WorldWith(fin, Euler.ToQuaternion(0f, 0f, 0f));
        var back = WorldWith(fin, Euler.ToQuaternion(0f, 180f, 0f));
        var a = Centre(_fx.Render(front));
        var b = Centre(_fx.Render(back));
        Assert.True(Near(a, b, 4), $"front {a} back {b}");
        // Equal colours alone would also result if neither side was drawn, so this makes sure that
        // the back is visible.
        Assert.False(IsBackground(_fx.Render(back), W / 2, H / 2));

        static World WorldWith(Material m, Quaternion rotation)
        {
            var world = Create();
            AddMesh(world, Primitives.Quad(2f, 2f), m, Vector3.Zero).Transform.Rotation = rotation;
            return world;
        }
    }

    /// <summary>
    /// Draws a box with normal and with reversed triangle order and expects the same lit front face
    /// from both.
    /// </summary>
    [WindowFact]
    public void Opaque_meshes_hide_their_back_faces_whatever_their_winding()
    {
        var mesh = Primitives.Box(1.5f);
        var reversed = Primitives.Box(1.5f);
        var idx = (int[])reversed.Indices.Clone();
        // Swapping the second and third index of each triple reverses the triangle's winding and
        // leaves its vertices and normals alone.
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        reversed.Indices = idx;
        var m = Lit(new Color(0.7f, 0.7f, 0.7f));
        var a = Centre(_fx.Render(WorldWith(mesh)));
        var b = Centre(_fx.Render(WorldWith(reversed)));
        Assert.True(Near(a, b, 3), $"{a} vs {b}");
        // Rules out both boxes agreeing on a dark picture, such as one where the near face was
        // dropped.
        Assert.True(Luminance(a) > 60, $"front face lit: {a}");

        World WorldWith(Mesh shape)
        {
            var world = Create();
            AddMesh(world, shape, m, Vector3.Zero);
            return world;
        }
    }

    /// <summary>
    /// Only the bone moves between the two renders, so a shift of the picture proves that the
    /// vertices were posed again from the bone.
    /// </summary>
    [WindowFact]
    public void Skinned_mesh_follows_its_bone()
    {
        var world = Create();
        var (_, bone, smr) = OneBoneBody.Add(world, Primitives.Sphere(0.5f, 24, 12), new Material("Skin", ShaderKind.Unlit) { Color = Color.White });
        var atRest = Covered(_fx.Render(world)).Centroid;
        bone.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        var moved = Covered(_fx.Render(world)).Centroid;
        Assert.True(Math.Abs(atRest.X - W / 2) < 3, $"at rest {atRest}");
        Assert.True(moved.X > atRest.X + 30, $"moved {moved}");
    }

    /// <summary>
    /// Draws the same sphere at full and half resolution. The smaller frame has to go through the
    /// offscreen target and be scaled up to the whole window.
    /// </summary>
    [WindowFact]
    public void Half_resolution_renders_at_half_size_and_still_fills_the_window()
    {
        var full = WithSphere(Lit(new Color(0.8f, 0.3f, 0.2f)));
        var fullImage = _fx.Render(full);
        Assert.Equal((W, H), _fx.Run((_, r) => r.LastRenderSize));

        var half = WithSphere(Lit(new Color(0.8f, 0.3f, 0.2f)));
        half.Display.SetResolution(W / 2, H / 2, false);
        var halfImage = _fx.Render(half);
        var (size, offscreen) = _fx.Run((_, r) => (r.LastRenderSize, r.LastFrameUsedOffscreenTarget));
        Assert.Equal((W / 2, H / 2), size);
        Assert.True(offscreen);
        Assert.Equal((W, H), (halfImage.Width, halfImage.Height));
        foreach (var (x, y) in new[] { (0, 0), (W - 1, 0), (0, H - 1), (W - 1, H - 1) })
            Assert.True(IsBackground(halfImage, x, y), $"corner ({x},{y}) is {Pixel(halfImage, x, y)}");
        var a = Covered(fullImage);
        var b = Covered(halfImage);
        // Scaling up makes the outline coarser, so the covered area may differ by a tenth, the
        // centroid by under 2 pixels and the centre colour by 10. A picture left in one quarter of
        // the window would miss all of these.
        Assert.InRange(b.Count, a.Count * 0.9, a.Count * 1.1);
        Assert.True(Vector2.Distance(a.Centroid, b.Centroid) < 2f, $"{a.Centroid} vs {b.Centroid}");
        Assert.True(Near(Centre(fullImage), Centre(halfImage), 10));
    }

    [WindowFact]
    public void Changing_the_resolution_remakes_the_offscreen_target()
    {
        var world = WithSphere(Lit(Color.White));
        // One world goes through smaller, larger and finally window-sized resolutions, so a target
        // kept from the step before would show up as a wrong LastRenderSize.
        foreach (var (w, h) in new[] { (W / 2, H / 2), (W / 4, H / 4), (W * 2, H * 2), (W, H) })
        {
            world.Display.SetResolution(w, h, false);
            var image = _fx.Render(world);
            Assert.Equal((w, h), _fx.Run((_, r) => r.LastRenderSize));
            Assert.Equal((W, H), (image.Width, image.Height));
            Assert.False(IsBackground(image, W / 2, H / 2));
        }
    }

    [WindowFact]
    public void Gui_labels_draw_text_inside_their_rectangle()
    {
        var world = Create();
        world.CreateObject("Label").AddComponent<LabelMaker>();
        var image = _fx.Render(world);
        int bright = 0, outside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // The same rectangle as in LabelMaker: 200 by 40 from (10, 10), so the last pixel
                // inside is (209, 49).
                bool inRect = x >= 10 && x < 210 && y >= 10 && y < 50;
                bool lit = Luminance(Pixel(image, x, y)) > 150;
                if (lit && inRect) bright++;
                if (lit && !inRect) outside++;
            }
        Assert.True(bright > 40, $"{bright} bright pixels in the label");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// Fills a world with opaque, translucent, particle, skinned and label content, then measures
    /// the managed memory allocated while frames are drawn.
    /// </summary>
    [WindowFact]
    public void A_frame_allocates_nothing_once_warm()
    {
        var world = Create();
        AddSphere(world, Lit(new Color(0.5f, 0.5f, 0.9f), specular: Color.White));
        AddMesh(world, Primitives.Quad(2f, 2f), Lit(new Color(1f, 0.5f, 0.5f, 0.5f), kind: ShaderKind.LitTranslucent), new Vector3(0.5f, 0f, -1f));
        var ps = world.CreateObject("Bubbles").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 200f;
        ps.Material = new Material("Bubble", ShaderKind.ParticleAdditive);
        var (body, bone, smr) = OneBoneBody.Add(world, Primitives.Capsule(0.3f, 1.2f), Lit(Color.White));
        world.CreateObject("Label").AddComponent<LabelMaker>();

        // The counter covers the calling thread alone, so the measuring has to happen inside the
        // callback that makes the window and renderer calls.
        long rendererBytes = _fx.Run((window, renderer) =>
        {
            long measured = 0;
            for (int i = 0; i < 60; i++)
            {
                // Moving the bone in each frame keeps the skinned mesh changing, so the measured
                // frames do not merely repeat an unchanged pose.
                bone.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.1f), 0f, 0f);
                world.Step(1f / 60f);
                world.RunGui();
                // Only the window's and renderer's share: the world's step is the engine's business.
                long start = GC.GetAllocatedBytesForCurrentThread();
                window.BeginFrame(world.Display);
                window.FeedPointer(world.Pointer, world.Display);
                window.BeginDraw();
                renderer.Draw(world, window.SurfaceWidth, window.SurfaceHeight);
                window.Present();
                // The first 30 frames let buffers grow and caches fill and are not counted. The
                // sum covers the last 30, where a single allocation is enough to fail.
                if (i >= 30) measured += GC.GetAllocatedBytesForCurrentThread() - start;
            }
            return measured;
        });
        Assert.Equal(0, rendererBytes);
    }

    private static World WithSphere(Material m)
    {
        var world = Create();
        AddSphere(world, m);
        return world;
    }

    /// <summary>
    /// Scans row by row and replaces the best only on a strictly greater value, so among equally
    /// bright pixels the topmost, then leftmost, wins. Starting at -1 lets a black pixel count.
    /// </summary>
    private static (int X, int Y, int Lum) Brightest(FrameImage image)
    {
        (int, int, int) best = (0, 0, -1);
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int l = Luminance(Pixel(image, x, y));
                if (l > best.Item3) best = (x, y, l);
            }
        return best;
    }

    private static Vector2 Centroid(FrameImage image, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        var sum = Vector2.Zero;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(Pixel(image, x, y))) { n++; sum += new Vector2(x, y); }
        // With no matching pixel the result is NaN. Comparisons with NaN are false, so the
        // callers' position checks fail instead of accepting a made-up point.
        return n > 0 ? sum / n : new Vector2(float.NaN);
    }

    /// <summary>
    /// Draws one line of white text in a fixed rectangle. The label test repeats these bounds in
    /// its pixel check, so the two must change together.
    /// </summary>
    private sealed class LabelMaker : Component
    {
        private static readonly LabelStyle Style = new(24, LabelAnchor.UpperLeft, Color.White);

        protected internal override void OnLabels() => World.Gui.Label(new RectF(10f, 10f, 200f, 40f), "Bettascape 60", Style);
    }
}
