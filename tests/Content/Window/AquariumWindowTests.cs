/*
 * Draws the aquarium scene in a window and judges the pixels: the fish's colour, the water's
 * colour, the fish staying in view and the steadiness of the glitter. Each test builds its world
 * through HostedAquarium and renders it through the shared fixture, which returns an image.
 * FishRect tells the tests where on that image to look for the fish. Limits are set on mean
 * colours or pixel counts, since the fish and glitter move.
 */
using System.Numerics;
using Bettascape.Content;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Sensors;
using Bettascape.Render;
using Bettascape.Tests.Render.Window;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Content.Window;

/// <summary>The authored scene drawn in a real window: what a person would see.</summary>
[Collection(WallpaperStaticsCollection.Name)]
public sealed class AquariumWindowTests : IDisposable
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;
    private readonly RenderWindowFixture _fx;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own aquarium,
    /// disposed when the case ends.
    /// </summary>
    private readonly HostedAquarium _aquarium = new();

    public AquariumWindowTests(RenderWindowFixture fixture) => _fx = fixture;

    public void Dispose() => _aquarium.Dispose();

    private World Scene() => _aquarium.Build();

    /// <summary>The fish body's screen rectangle (top-left origin), from its skinned bounds.</summary>
    private static (int X0, int Y0, int X1, int Y1) FishRect(World world)
    {
        var body = world.Find(AquariumScene.FishName)!.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        var b = body.Bounds;
        var cam = world.MainCamera!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on X, Y and Z, so eight values cover the box's
            // corners. For example i = 5 (binary 101) gives +X, -Y, +Z.
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var s = cam.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            // Screen points count Y up from the bottom while image rows count down from the top,
            // so Y is flipped before the smallest and largest are taken.
            y0 = MathF.Min(y0, H - s.Y); y1 = MathF.Max(y1, H - s.Y);
        }
        // Both ends are inclusive pixel positions kept inside the image, so callers can index with
        // them directly. A box wholly off screen shrinks to pixels on the edge.
        return ((int)Math.Clamp(x0, 0, W - 1), (int)Math.Clamp(y0, 0, H - 1), (int)Math.Clamp(x1, 0, W - 1), (int)Math.Clamp(y1, 0, H - 1));
    }

    /// <summary>
    /// Averages with both ends included: (10, 10, 12, 11) covers 3 by 2, six pixels. A rectangle
    /// with its ends reversed gives zero.
    /// </summary>
    private static Vector3 MeanColour(FrameImage image, (int X0, int Y0, int X1, int Y1) r)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = r.Y0; y <= r.Y1; y++)
            for (int x = r.X0; x <= r.X1; x++)
            {
                var p = image[x, y];
                sum += new Vector3(p.R, p.G, p.B);
                n++;
            }
        return n > 0 ? sum / n : Vector3.Zero;
    }

    [WindowFact]
    public void Switching_the_fish_material_changes_the_fish_pixels()
    {
        var world = Scene();
        var blue = _fx.Render(world, frames: 90);
        var rect = FishRect(world);
        var before = MeanColour(blue, rect);
        Manager.ins!.SetMaterialType(1, false);
        var red = _fx.Render(world, frames: 1);
        // Uses the rectangle from before the switch. Only one frame lies between the images, so
        // the fish has hardly moved and the change in the mean comes from the material.
        var after = MeanColour(red, rect);
        Assert.True(before.Z > before.X, $"royal blue fish reads {before}");
        Assert.True(after.X > before.X + 15f && after.Z < before.Z - 15f, $"blue {before} then red {after} in {rect}");
    }

    [WindowTheory]
    [InlineData(0xFF1E5A46)]
    [InlineData(0xFF000000)]
    [InlineData(0xFFC8DCE6)]
    public void The_stored_background_colour_is_the_far_water_and_the_water_lightens_above_it(uint argb)
    {
        // Stored before Scene() builds the world. These values are above int.MaxValue, so
        // unchecked keeps their bits and lets the number turn negative.
        _aquarium.Host.Ints["BackgroundColor_key"] = unchecked((int)argb);
        var world = Scene();
        var image = _fx.Render(world, frames: 20);
        int want = (int)(argb & 0xFFFFFF);
        // Packs a pixel the same way as the wanted colour, which has had its alpha masked off:
        // 0xFF1E5A46 is looked for as 0x1E5A46.
        int At(int x, int y)
        {
            var (r, g, b) = PixelScene.Pixel(image, x, y);
            return (r << 16) | (g << 8) | b;
        }
        Assert.True(FarWater.Shows(At, W, H, want), $"no {want:X6} far water, {FarWater.Describe(At, W, H)}");
        // Towards the surface the water is lighter than the far water, even on black.
        var stored = (R: (want >> 16) & 0xFF, G: (want >> 8) & 0xFF, B: want & 0xFF);
        // Samples near the two top corners, at (4, 4) and (W - 4, 4).
        foreach (var (cx, cy) in new[] { (0, 0), (W - 8, 0) })
        {
            var c = PixelScene.Pixel(image, cx + 4, cy + 4);
            // No channel may be darker than the stored one, and the sum must be at least 12
            // higher. For C8DCE6 that is 200 + 220 + 230 = 650, so 662 or more.
            Assert.True(c.R >= stored.R && c.G >= stored.G && c.B >= stored.B && c.R + c.G + c.B >= stored.R + stored.G + stored.B + 12,
                $"near the surface ({cx},{cy}) the water is {c}, over the far water {stored}");
        }
    }

    [WindowFact]
    public void The_fish_stays_on_screen_for_a_minute_and_is_drawn_there()
    {
        var world = Scene();
        _fx.Render(world, frames: 2);
        var fish = world.Find(AquariumScene.FishName)!.Transform;
        for (int second = 0; second < 60; second++)
        {
            // Steps the world without drawing, 3600 steps in all, and checks the fish's position
            // once per simulated second.
            for (int f = 0; f < 60; f++) world.Step(1f / 60f);
            var s = world.MainCamera!.WorldToScreenPoint(fish.Position);
            Assert.True(s.X > 0 && s.X < W && s.Y > 0 && s.Y < H, $"second {second}: fish centre at screen {s}");
        }
        var image = _fx.Render(world, frames: 1);
        var rect = FishRect(world);
        // Royal blue: plenty of clearly blue pixels where the fish is.
        int blue = 0;
        for (int y = rect.Y0; y <= rect.Y1; y++)
            for (int x = rect.X0; x <= rect.X1; x++)
            {
                var (r, _, b) = PixelScene.Pixel(image, x, y);
                // (40, 90, 120) counts as blue; (80, 90, 120) does not, as its blue is only 40
                // above its red.
                if (b > 110 && b > r + 50) blue++;
            }
        Assert.True(blue >= 40, $"only {blue} blue pixels in the fish's box {rect}");
    }

    [WindowFact]
    public void The_glitter_cloud_stays_steady_from_frame_to_frame_while_the_fish_swims()
    {
        var world = Scene();
        // Long enough for the cloud to fill: its particles live up to 2.8 s.
        _fx.Render(world, frames: 200);
        var glitter = world.Find("fishParticle")!.GetComponent<ParticleSystem>()!.Material!;
        var white = glitter.Color;
        // No count yet, so the first frame has nothing to be compared with.
        int previous = -1;
        // Five seconds of swimming: the fins pass in front of and behind the cloud's centre.
        for (int f = 0; f < 300; f++)
        {
            var shown = _fx.Render(world, frames: 1);
            // Black adds no light: the same frame without the glitter.
            glitter.Color = Color.Black;
            // Drawn again, not rendered as a further frame: the difference counts as glitter only
            // if both images show the same moment.
            var hidden = _fx.Run((window, renderer) => RenderWindowFixture.DrawAgain(window, renderer, world));
            // Put back before the next frame, whose first image must show the glitter.
            glitter.Color = white;
            int lit = 0;
            for (int i = 0; i < shown.Rgba.Length; i += 4)
                if (shown.Rgba[i] + shown.Rgba[i + 1] + shown.Rgba[i + 2] > hidden.Rgba[i] + hidden.Rgba[i + 1] + hidden.Rgba[i + 2] + 24) lit++;
            Assert.True(lit >= 100, $"frame {f}: the glitter lit only {lit} pixels");
            // A steady emission changes the cloud a little each frame; a cloud hidden wholesale
            // behind a fin in one frame and not the next jumps by a third or more.
            if (previous > 0)
                Assert.True(Math.Max(lit, previous) <= Math.Min(lit, previous) * 1.15f, $"frame {f}: the glitter lit {previous} pixels, then {lit}");
            // Each frame is held against the one just before it, so slow drift is allowed: 200
            // then 220 pixels passes, 200 then 240 fails.
            previous = lit;
        }
    }
}
