/*
 * Checks how a ParticleGlow particle blends into what lies behind it and how its light falls off
 * towards the quad's edge. AddGlow puts one motionless particle in a fresh PixelScene world, the
 * fixture renders a single fixed step, and the tests read pixels at and around the picture's
 * centre. The pixel offsets rest on HalfQuad, which holds only for the particle size set in
 * AddGlow and the camera distance set in PixelScene.Create.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

[Collection(RenderWindowCollection.Name)]
public class GlowParticleTests
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;
    // A 2-unit quad at 5 units from the camera is about 66 pixels across.
    private const int HalfQuad = 33;
    private readonly RenderWindowFixture _fx;

    public GlowParticleTests(RenderWindowFixture fixture) => _fx = fixture;

    /// <summary>
    /// With emission and shape off and no speed, the burst of one is the only particle and stays at
    /// its object's position, so the glow's peak can be read at the picture's centre.
    /// </summary>
    private static ParticleSystem AddGlow(World world, Color color)
    {
        var ps = world.CreateObject("Glow").AddComponent<ParticleSystem>();
        ps.Burst = 1;
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.StartSpeed = 0f;
        ps.StartSize = 2f;
        ps.StartColor = color;
        ps.Material = new Material("Glow", ShaderKind.ParticleGlow);
        return ps;
    }

    public static TheoryData<string, Color, Color> Grounds => new()
    {
        // A deep blue spark on the cyan fish: added light alone would leave the fish as it was.
        { "blue on a cyan body", new Color(0f, 0.13f, 1f), new Color(0f, 0.7f, 1f) },
        { "purple on a cyan body", new Color(0.35f, 0.05f, 1f), new Color(0f, 0.7f, 1f) },
        // Light water: added light would only whiten it.
        { "red on light water", new Color(1f, 0.05f, 0f), new Color(0.8f, 0.85f, 0.9f) },
        { "blue on light water", new Color(0f, 0.2f, 1f), new Color(0.8f, 0.85f, 0.9f) },
    };

    [WindowTheory]
    [MemberData(nameof(Grounds))]
    public void Spark_shows_its_own_hue_on_a_light_ground(string what, Color spark, Color ground)
    {
        var world = Create();
        // The row's name also picks the scene, so a new row needs "body" in its name to get a
        // sphere behind the spark; otherwise its ground becomes the camera's background.
        bool onBody = what.Contains("body");
        // Radius 2 around z = 2 puts the sphere's nearest point at z = 0, so the body does not
        // cover the spark.
        if (onBody) AddSphere(world, new Material("Body", ShaderKind.Unlit) { Color = ground }, new Vector3(0f, 0f, 2f), 2f);
        else world.Find("Main Camera")!.GetComponent<Camera>()!.BackgroundColor = ground;
        AddGlow(world, spark);
        var c = Centre(_fx.Render(world));
        var g = Expected(ground);
        // Each channel the spark lacks must fall well below the ground's.
        (int Centre, int Ground, float Spark)[] channels = [(c.R, g.R, spark.R), (c.G, g.G, spark.G), (c.B, g.B, spark.B)];
        // Only channels where the spark is over 80 levels darker than the ground are checked. For
        // blue on light water, red has 0 against 204: 0 < 124, so the centre may hold at most 204
        // * 2 / 3 = 136. Blue, at 255, is skipped.
        foreach (var (at, under, own) in channels)
            if (own * 255f < under - 80)
                Assert.True(at <= under * 2 / 3, $"{what}: centre {c} over {g}");
    }

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Glow_is_weighted_by_alpha_and_fades_out_before_the_quad_edge(float alpha)
    {
        var world = Create();
        AddGlow(world, new Color(1f, 0.8f, 0.4f, alpha));
        var image = _fx.Render(world);
        if (alpha == 0f)
        {
            Assert.Equal(0, Covered(image).Count);
            return;
        }
        // Brightest in the middle, falling off without a ring or step, gone at the inscribed circle.
        int previous = 255;
        // Walks right from the centre to 37 pixels, four past the quad's edge. Each pixel may
        // exceed its inner neighbour by at most 2 levels; starting from 255 lets the first one
        // pass.
        for (int dx = 0; dx <= HalfQuad + 4; dx++)
        {
            int lum = Luminance(Pixel(image, W / 2 + dx, H / 2));
            Assert.True(lum <= previous + 2, $"alpha {alpha}: brighter again at {dx} px ({lum} after {previous})");
            previous = lum;
        }
        Assert.True(Near(Pixel(image, W / 2 + HalfQuad - 1, H / 2), Expected(Background), 6), $"edge {Pixel(image, W / 2 + HalfQuad - 1, H / 2)}");
        // 29 pixels out on both axes is about 41 from the centre: inside the square quad but
        // outside its inscribed circle of 33.
        Assert.True(IsBackground(image, W / 2 + HalfQuad - 4, H / 2 + HalfQuad - 4), $"corner {Pixel(image, W / 2 + HalfQuad - 4, H / 2 + HalfQuad - 4)}");
        // Still lit halfway out: a halo, not a dot.
        Assert.False(IsBackground(image, W / 2 + HalfQuad / 2, H / 2));
        // Only the 0.5 case gets here, since 0 has returned already. It is compared with a second
        // world that differs in alpha alone.
        if (alpha < 1f)
        {
            var full = Create();
            AddGlow(full, new Color(1f, 0.8f, 0.4f, 1f));
            Assert.True(Luminance(Centre(_fx.Render(full))) > Luminance(Centre(image)) + 20);
        }
    }
}
