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

    private (FrameImage Image, bool Composed, (int X, int Y, int Width, int Height)? Rect, int Presented) Composed()
    {
        var presenter = new MemoryPresenter();
        fixture.Run((_, r) =>
        {
            r.CpuPresenter = presenter;
            return r.ComposeOnCpu = true;
        });
        try
        {
            var image = fixture.Render(Scene(half: true));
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
