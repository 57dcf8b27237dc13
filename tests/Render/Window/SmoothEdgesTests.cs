/*
 * Checks the edge smoothing by drawing a marked and an unmarked slanted square and counting the
 * pixels whose colour lies between face and background. Render sets the shared renderer's
 * smoothing switches, draws the pair, fetches the smoothed rectangle of that frame and puts the
 * switches back; Between does the counting. The picture tests compare smoothing on with off, and
 * reading back with blitting, while the last test calls the rectangle calculation directly with a
 * camera matrix and a box.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>The edge-smoothing pass over renderers marked with <see cref="SmoothEdges"/>.</summary>
[Collection(RenderWindowCollection.Name)]
public class SmoothEdgesTests(RenderWindowFixture fixture)
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;
    /// <summary>
    /// Far enough from the background in each channel that the tolerance of 6 in Between cannot
    /// mistake one for the other.
    /// </summary>
    private static readonly Color Face = new(0.9f, 0.9f, 0.85f);

    /// <summary>A flat square facing the camera, turned about the view axis so its sides are slanted stair-steps.</summary>
    private static Mesh Square(float h)
    {
        var m = new Mesh("square")
        {
            Vertices = [new(-h, -h, 0f), new(h, -h, 0f), new(h, h, 0f), new(-h, h, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        // The rectangle calculation works from a box, so the mesh's bounds have to match the
        // vertices that were just assigned.
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A marked square on the left, above the middle so a copy from mirrored rows shows, and an unmarked one on the right, both turned.</summary>
    private static World TwoSquares()
    {
        var world = Create();
        // About 20 degrees. Sides parallel to the pixel grid would have no stair-steps for the
        // filter to blend.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var marked = AddMesh(world, Square(0.8f), new Material("Face", ShaderKind.Unlit) { Color = Face }, new Vector3(-1.5f, 0.6f, 0f), "Marked");
        marked.Transform.Rotation = turn;
        // The marker component is the only difference in kind between the two squares; mesh size,
        // colour and turn are the same.
        marked.SceneObject.AddComponent<SmoothEdges>();
        var plain = AddMesh(world, Square(0.8f), new Material("Face", ShaderKind.Unlit) { Color = Face }, new Vector3(1.8f, 0f, 0f), "Plain");
        plain.Transform.Rotation = turn;
        return world;
    }

    /// <summary>
    /// Draws a fresh pair of squares with the given switches and returns the picture with the
    /// rectangle that was smoothed, or null when no smoothing took place.
    /// </summary>
    private (FrameImage Image, (int X, int Y, int Width, int Height)? Rect) Render(WindowDrawing drawing, bool smooth, bool readBack = true)
    {
        fixture.Run((_, r) =>
        {
            r.SmoothEdges = smooth;
            return r.SmoothReadsBack = readBack;
        });
        // The renderer is shared with other tests, so the switches are restored even if drawing
        // throws. Otherwise a forced setting would leak into whichever test runs next.
        try
        {
            var image = fixture.Render(TwoSquares(), drawing: drawing);
            // Fetched straight after the frame, because the renderer reports the rectangle of the
            // last one drawn.
            return (image, fixture.Run((_, r) => r.LastSmoothedRect));
        }
        finally
        {
            fixture.Run((_, r) =>
            {
                r.SmoothEdges = true;
                return r.SmoothReadsBack = null;
            });
        }
    }

    /// <summary>Pixels that are neither the background nor the face: the blend between them.</summary>
    private static int Between(FrameImage image, int x0, int x1)
    {
        // Counts over the full height and over columns x0 up to but not including x1. A pixel
        // within 6 of either pure colour is not a blend.
        var bg = Expected(Background);
        var face = Expected(Face);
        int n = 0;
        for (int y = 0; y < H; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = Pixel(image, x, y);
                if (!Near(p, bg, 6) && !Near(p, face, 6)) n++;
            }
        return n;
    }

    // The rectangle reaches the filter read back through memory (software rasterisers) or blitted (GPUs).
    [WindowTheory]
    [InlineData(WindowDrawing.Direct, true)]
    [InlineData(WindowDrawing.Direct, false)]
    [InlineData(WindowDrawing.Offscreen, true)]
    [InlineData(WindowDrawing.Offscreen, false)]
    public void Marked_edges_blend_and_nothing_outside_the_rectangle_changes(WindowDrawing drawing, bool readBack)
    {
        // The unsmoothed picture is the baseline, drawn on the same path so that smoothing is the
        // only difference between the two.
        var (hard, none) = Render(drawing, smooth: false, readBack);
        var (soft, rect) = Render(drawing, smooth: true, readBack);
        Assert.Null(none);
        var (rx, ry, rw, rh) = Assert.NotNull(rect);

        // The marked square covers about x 45 to 111 and y 42 to 110; the plain one starts at x 154.
        Assert.InRange(rx, 30, 45);
        // The limits let the rectangle reach past the square by up to about 17 pixels but never
        // cut into it, since a side outside the rectangle would stay jagged.
        Assert.InRange(rx + rw, 111, 128);
        Assert.InRange(ry, 26, 42);
        Assert.InRange(ry + rh, 110, 126);
        // Without smoothing the sides are hard steps with no blends at all, so those counted in
        // the next picture come from the filter.
        Assert.Equal(0, Between(hard, 0, W / 2));
        int blended = Between(soft, 0, W / 2);
        Assert.True(blended > 40, $"only {blended} pixels along the marked square's sides are blends");
        // Its flat middle keeps its colour exactly.
        Assert.Equal(Pixel(hard, 78, 76), Pixel(soft, 78, 76));

        int changedOutside = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // The right and bottom ends are exclusive, so the first column and row past the
                // rectangle already have to match exactly.
                bool inside = x >= rx && x < rx + rw && y >= ry && y < ry + rh;
                if (!inside && Pixel(hard, x, y) != Pixel(soft, x, y)) changedOutside++;
            }
        Assert.Equal(0, changedOutside);
        // Column W / 2 + 20 lies left of the unmarked square, so its whole outline is searched and
        // must still be hard.
        Assert.Equal(0, Between(soft, W / 2 + 20, W));
    }

    /// <summary>
    /// Both ways of handing the rectangle to the filter must agree in each pixel with no tolerance;
    /// rows copied upside down or shifted by one would show here.
    /// </summary>
    [WindowTheory]
    [InlineData(WindowDrawing.Direct)]
    [InlineData(WindowDrawing.Offscreen)]
    public void Reading_back_and_blitting_give_the_same_picture(WindowDrawing drawing)
    {
        var (read, _) = Render(drawing, smooth: true, readBack: true);
        var (blit, _) = Render(drawing, smooth: true, readBack: false);
        int differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Pixel(read, x, y) != Pixel(blit, x, y)) differ++;
        Assert.Equal(0, differ);
    }

    [WindowFact]
    public void The_rectangle_is_taken_in_the_offscreen_target_at_its_own_size()
    {
        // Drawn without the Render helper because the world needs its own resolution. The
        // smoothing switches keep the values that helper restores.
        var world = TwoSquares();
        world.Display.SetResolution(W / 2, H / 2, false);
        fixture.Render(world);
        var rect = Assert.NotNull(fixture.Run((_, r) => r.LastSmoothedRect));
        Assert.True(fixture.Run((_, r) => r.LastFrameUsedOffscreenTarget));
        // Half the window's size: the marked square ends near x 56 and y 55 there.
        Assert.InRange(rect.X + rect.Width, 56, 66);
        Assert.InRange(rect.Y + rect.Height, 55, 65);
    }

    /// <summary>
    /// Plain calculation with no frame drawn. The rows are a box straight ahead, a box around the
    /// eye and a box far off to the side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, false)]
    [InlineData(0f, 0f, -5f, true)]
    [InlineData(40f, 0f, 5f, false)]
    public void The_rectangle_covers_the_box_on_screen_within_the_target(float x, float y, float z, bool straddlesEye)
    {
        var view = Matrix4x4.Identity;
        var proj = CameraMatrices.Perspective(60f, 4f / 3f, 0.1f, 100f);
        var box = new Bounds(new Vector3(x, y, z), new Vector3(0.5f, 0.5f, 0.5f));
        // The row's coordinates are replaced here: a box centred on the eye has corners in front
        // of it and behind it, and those behind have no usable place on screen.
        if (straddlesEye) box = new Bounds(Vector3.Zero, new Vector3(1f, 1f, 1f));
        var (rx, ry, rw, rh) = EdgeSmoother.SmoothRect(box, view * proj, 400, 300);
        // These limits hold for each row: the rectangle starts and ends within the target and its
        // width and height are not negative.
        Assert.InRange(rx, 0, 400);
        Assert.InRange(ry, 0, 300);
        Assert.InRange(rx + rw, rx, 400);
        Assert.InRange(ry + rh, ry, 300);
        // A box around the eye may cover anything, so the whole target is expected. At x = 40 and
        // depth 5 the view reaches only about 3.8 to the side, so that box gets a width of 0.
        if (straddlesEye) Assert.Equal((0, 0, 400, 300), (rx, ry, rw, rh));
        else if (x > 20f) Assert.Equal(0, rw);
        else
        {
            // The box ahead projects around the centre of the 400 by 300 target, so the allowed
            // ranges mirror each other about x = 200 and y = 150.
            Assert.InRange(rx, 140, 180);
            Assert.InRange(rx + rw, 220, 260);
            Assert.InRange(ry, 100, 130);
            Assert.InRange(ry + rh, 170, 200);
        }
    }
}
