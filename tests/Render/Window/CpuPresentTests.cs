using System.Numerics;
using System.Runtime.InteropServices;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>
/// Frames composed on the CPU (half scale doubled in memory, the fish's rectangle drawn at full
/// size) against the GL path: the same picture as GL's stretch outside the rectangle, and the
/// full-scale picture inside it.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public class CpuPresentTests(RenderWindowFixture fixture)
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;

    /// <summary>Frames in memory, as a shared-memory image would hold them.</summary>
    private sealed unsafe class MemoryPresenter : ICpuPresenter
    {
        private int _length;

        public nint Pixels { get; private set; }

        public int Stride { get; private set; }

        public int Presented { get; private set; }

        public bool Begin(int width, int height)
        {
            // Rows padded past the pixels, as a server's image may be.
            int stride = width * 4 + 64;
            if (stride * height > _length)
            {
                NativeMemory.Free((void*)Pixels);
                _length = stride * height;
                Pixels = (nint)NativeMemory.Alloc((nuint)_length);
            }
            Stride = stride;
            return true;
        }

        public void Present() => Presented++;

        public void Dispose()
        {
            NativeMemory.Free((void*)Pixels);
            Pixels = 0;
        }
    }

    /// <summary>A marked (smoothed) lit sphere in the middle, its marked child beside it, and a plain lit box on the right.</summary>
    private static World Scene(bool half)
    {
        var world = Create();
        var fish = AddSphere(world, Lit(new Color(0.8f, 0.35f, 0.2f), specular: new Color(0.5f, 0.5f, 0.5f)), new Vector3(-0.6f, 0.2f, 0f), 0.9f);
        fish.SceneObject.AddComponent<SmoothEdges>();
        var fin = AddMesh(world, Primitives.Sphere(0.4f, 24, 12), Lit(new Color(0.3f, 0.5f, 0.9f)), Vector3.Zero, "Fin");
        fin.Transform.SetParent(fish.Transform, worldPositionStays: false);
        fin.Transform.LocalPosition = new Vector3(1.1f, -0.3f, 0f);
        AddMesh(world, Primitives.Box(new Vector3(0.8f)), Lit(new Color(0.2f, 0.7f, 0.3f)), new Vector3(2.2f, -0.4f, 0.5f), "Plain")
            .Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f);
        if (half) world.Display.SetResolution(W / 2, H / 2, false);
        return world;
    }

    /// <summary>
    /// The marked sphere with a box behind it and, in front, a small box and a translucent sphere
    /// that each cover part of it; without the marked sphere when <paramref name="fish"/> is false.
    /// </summary>
    private static World Layered(bool half, bool fish = true)
    {
        var world = Create();
        if (fish)
            AddSphere(world, Lit(new Color(0.8f, 0.35f, 0.2f), specular: new Color(0.5f, 0.5f, 0.5f)), new Vector3(-0.6f, 0.2f, 0f), 0.9f)
                .SceneObject.AddComponent<SmoothEdges>();
        AddMesh(world, Primitives.Box(new Vector3(1.4f)), Lit(new Color(0.9f, 0.8f, 0.2f)), new Vector3(0.2f, 0.9f, 2f), "Behind")
            .Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0f);
        AddMesh(world, Primitives.Box(new Vector3(0.4f)), Lit(new Color(0.2f, 0.8f, 0.4f)), new Vector3(-0.95f, 0.5f, -1.2f), "Front")
            .Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0f);
        AddMesh(world, Primitives.Sphere(0.3f, 24, 12), Lit(new Color(0.6f, 0.7f, 1f, 0.5f), kind: ShaderKind.LitTranslucent), new Vector3(0.0f, -0.3f, -1.5f), "Glass");
        if (half) world.Display.SetResolution(W / 2, H / 2, false);
        return world;
    }

    private (FrameImage Image, bool Composed, (int X, int Y, int Width, int Height)? Rect, int Presented) Composed(Func<World>? scene = null)
    {
        var presenter = new MemoryPresenter();
        fixture.Run((_, r) =>
        {
            r.CpuPresenter = presenter;
            return r.ComposeOnCpu = true;
        });
        try
        {
            var image = fixture.Render(scene?.Invoke() ?? Scene(half: true));
            var (composed, rect) = fixture.Run((_, r) => (r.LastFrameComposedOnCpu, r.LastFullSizeRect));
            return (image, composed, rect, presenter.Presented);
        }
        finally
        {
            fixture.Run((_, r) =>
            {
                r.CpuPresenter = null;
                return r.ComposeOnCpu = null;
            });
            presenter.Dispose();
        }
    }

    private static int Worst(FrameImage a, FrameImage b, Func<int, int, bool> where)
    {
        int worst = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (!where(x, y)) continue;
                var (p, q) = (Pixel(a, x, y), Pixel(b, x, y));
                worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
            }
        return worst;
    }

    [WindowFact]
    public void A_composed_frame_allocates_nothing_once_warm()
    {
        var world = Scene(half: true);
        // Particles too: composed frames split their clouds at the fish's depth.
        var ps = world.CreateObject("Bubbles").AddComponent<Bettascape.Engine.Particles.ParticleSystem>();
        ps.Emission.RateOverTime = 100f;
        world.Display.VSyncCount = 0;
        world.Display.TargetFrameRate = 240;
        using var presenter = new MemoryPresenter();
        var (deltas, composed) = fixture.Run((window, r) =>
        {
            r.CpuPresenter = presenter;
            r.ComposeOnCpu = true;
            try
            {
                var loop = new FrameLoop(window, r, world);
                var marks = new long[90];
                loop.Add(new Marks(marks));
                loop.Run(maxFrames: marks.Length);
                return (marks.Skip(1).Zip(marks, (next, prev) => next - prev).Skip(45).ToArray(), r.LastFrameComposedOnCpu);
            }
            finally
            {
                r.CpuPresenter = null;
                r.ComposeOnCpu = null;
            }
        });
        Assert.True(composed, "the frames went through GL");
        Assert.All(deltas, d => Assert.Equal(0, d));
    }

    // The bytes this thread has allocated, at the start of each frame.
    private sealed class Marks(long[] marks) : IFrameParticipant
    {
        private int _frame;

        public void HostFrame(FrameInput input, World world)
        {
            if (_frame < marks.Length) marks[_frame++] = GC.GetAllocatedBytesForCurrentThread();
        }

        public void PausedTick(World world) { }
    }

    [WindowFact]
    public void The_composed_frame_is_the_stretched_frame_with_the_fish_at_full_size()
    {
        var stretched = fixture.Render(Scene(half: true));
        var full = fixture.Render(Scene(half: false));
        var (composed, wasComposed, rect, _) = Composed();

        Assert.True(wasComposed, "the frame went through GL");
        var (rx, ry, rw, rh) = Assert.NotNull(rect);
        bool Inside(int x, int y) => x >= rx && x < rx + rw && y >= ry && y < ry + rh;
        // The marked sphere and its child lie in the rectangle; the plain box does not.
        Assert.InRange(rx, 40, 100);
        Assert.InRange(rx + rw, 140, 200);
        Assert.True(rw * rh < W * H / 2, $"the rectangle {rect} is most of the frame");

        // Inside: the full-scale picture, pixel for pixel.
        Assert.Equal(0, Worst(composed, full, Inside));
        // Outside: GL's bilinear stretch, within the rounding of two averages. GL's target wraps
        // at its edges (the window's outermost pixels mix in the opposite side); memory clamps.
        Assert.InRange(Worst(composed, stretched, (x, y) => !Inside(x, y) && x > 0 && y > 0 && x < W - 1 && y < H - 1), 0, 3);
        // And the stretch is not the full-scale picture there: the comparison means something.
        Assert.True(Worst(stretched, full, Inside) > 20);
    }

    [WindowFact]
    public void In_the_rectangle_the_fish_and_what_lies_in_front_of_it_are_at_full_size_and_what_lies_behind_at_half()
    {
        var stretched = fixture.Render(Layered(half: true));
        var full = fixture.Render(Layered(half: false));
        var fishless = fixture.Render(Layered(half: false, fish: false));
        var stretchedFishless = fixture.Render(Layered(half: true, fish: false));
        var (composed, wasComposed, rect, _) = Composed(() => Layered(half: true));

        Assert.True(wasComposed, "the frame went through GL");
        var (rx, ry, rw, rh) = Assert.NotNull(rect);
        bool Inside(int x, int y) => x >= rx && x < rx + rw && y >= ry && y < ry + rh;
        int Diff(FrameImage a, FrameImage b, int x, int y)
        {
            var (p, q) = (Pixel(a, x, y), Pixel(b, x, y));
            return Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
        }
        // How many pixels of the 7x7 around (x, y) show the fish in the full-size frame: all of them
        // are its own pixels, none lie clear of it; its outline between is softened against what
        // lies under it, which is the doubled picture here and the full-size one there.
        int FishAround(int x, int y)
        {
            int n = 0;
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++)
                {
                    int px = Math.Clamp(x + dx, 0, W - 1), py = Math.Clamp(y + dy, 0, H - 1);
                    if (Diff(full, fishless, px, py) > 20) n++;
                }
            return n;
        }
        int fishPixels = 0, fishOff = 0, worstFish = 0, worstElsewhere = 0, elsewhereOff = 0, behindAtHalf = 0;
        for (int y = 1; y < H - 1; y++)
            for (int x = 1; x < W - 1; x++)
            {
                if (!Inside(x, y)) continue;
                int around = FishAround(x, y);
                if (around > 0 && around < 49) continue;
                if (around == 49)
                {
                    fishPixels++;
                    int d = Diff(composed, full, x, y);
                    worstFish = Math.Max(worstFish, d);
                    if (d > 1) fishOff++;
                    continue;
                }
                // Elsewhere each pixel is the full-size picture (what lies in front, drawn again)
                // or the doubled one without the fish (what lies behind): never the fish over
                // what hides it, nor something translucent blended twice.
                int e = Math.Min(Diff(composed, full, x, y), Diff(composed, stretchedFishless, x, y));
                worstElsewhere = Math.Max(worstElsewhere, e);
                if (e > 3) elsewhereOff++;
                if (Diff(stretchedFishless, full, x, y) > 20 && Diff(composed, stretchedFishless, x, y) <= 3) behindAtHalf++;
            }
        Assert.True(fishPixels > 500, $"only {fishPixels} pixels of the fish in view");
        // The translucent sphere over it goes through the cropped projection: a pixel or two on
        // its triangles' edges round the other way.
        Assert.True(fishOff <= fishPixels / 200, $"{fishOff} of the fish's {fishPixels} pixels are off the full-size picture");
        Assert.InRange(worstFish, 0, 8);
        // The edge smoothing around the fish also softens an edge in front of it, whose pixels
        // there mix both pictures: a few.
        Assert.True(elsewhereOff <= 8, $"{elsewhereOff} pixels of the rectangle are neither picture (worst by {worstElsewhere})");
        // The box behind the fish's rectangle is the doubled picture's there, not drawn again.
        Assert.True(behindAtHalf > 20, $"{behindAtHalf} pixels of the rectangle where only the doubled picture is kept");
    }

    [WindowFact]
    public void Without_a_presenter_or_off_half_scale_frames_go_through_GL()
    {
        var (_, composed, _, _) = Composed();
        Assert.True(composed);
        fixture.Render(Scene(half: true));
        Assert.False(fixture.Run((_, r) => r.LastFrameComposedOnCpu));

        var presenter = new MemoryPresenter();
        fixture.Run((_, r) =>
        {
            r.CpuPresenter = presenter;
            return r.ComposeOnCpu = true;
        });
        try
        {
            var world = Scene(half: false);
            world.Display.SetResolution(W * 3 / 4, H * 3 / 4, false);
            fixture.Render(world);
            Assert.False(fixture.Run((_, r) => r.LastFrameComposedOnCpu));
            fixture.Render(Scene(half: false));
            Assert.False(fixture.Run((_, r) => r.LastFrameComposedOnCpu));
        }
        finally
        {
            fixture.Run((_, r) =>
            {
                r.CpuPresenter = null;
                return r.ComposeOnCpu = null;
            });
            presenter.Dispose();
        }
    }
}
