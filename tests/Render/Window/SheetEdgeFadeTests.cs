using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Render;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>Translucent sheets (the fins) fading out towards their free edge instead of ending in stair-steps.</summary>
[Collection(RenderWindowCollection.Name)]
public class SheetEdgeFadeTests
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;
    // A 2.4-unit square at 5 units from the camera: about 40 pixels from its centre to each side.
    private const int Half = 40;
    private readonly RenderWindowFixture _fx;

    public SheetEdgeFadeTests(RenderWindowFixture fixture) => _fx = fixture;

    /// <summary>A square sheet facing the camera: v runs from its root (bottom) to its free edge (top), u from left to right.</summary>
    private static Mesh Sheet()
    {
        const float h = 1.2f;
        return new Mesh("sheet")
        {
            Vertices = [new(-h, -h, 0f), new(h, -h, 0f), new(h, h, 0f), new(-h, h, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
    }

    [WindowTheory]
    [InlineData(RenderQuality.Full, 0f)]
    [InlineData(RenderQuality.Full, 0.15f)]
    [InlineData(RenderQuality.VertexLit, 0f)]
    [InlineData(RenderQuality.VertexLit, 0.15f)]
    public void Free_edge_and_sides_fade_out_the_root_stays(RenderQuality quality, float fade)
    {
        var world = Create();
        var m = Lit(new Color(0.9f, 0.8f, 0.7f, 0.9f), emission: new Color(0.5f, 0.5f, 0.5f), kind: ShaderKind.LitTranslucent);
        m.EdgeFade = fade;
        AddMesh(world, Sheet(), m, Vector3.Zero);
        _fx.Run((_, r) => r.Quality = quality);
        FrameImage image;
        try { image = _fx.Render(world); }
        finally { _fx.Run((_, r) => r.Quality = RenderQuality.Auto); }

        var bg = Luminance(Expected(Background));
        int Lift(int x, int y) => Luminance(Pixel(image, x, y)) - bg;
        // Screen rows grow downwards: the free edge is at the top.
        int top = Lift(W / 2, H / 2 - Half + 2), side = Lift(W / 2 - Half + 1, H / 2);
        int root = Lift(W / 2, H / 2 + Half - 2), middle = Lift(W / 2, H / 2);
        Assert.True(middle > 80, $"middle lifted by {middle}");
        Assert.True(root > middle - 10, $"root {root} against middle {middle}");
        if (fade == 0f)
        {
            Assert.True(top > middle - 10 && side > middle - 10, $"hard sheet: top {top}, side {side}, middle {middle}");
            return;
        }
        Assert.True(top < middle / 4, $"free edge {top} against middle {middle}");
        Assert.True(side < middle / 2, $"side {side} against middle {middle}");
        // The fade is a ramp, not a cut: halfway into it the sheet is partly there.
        int ramp = Lift(W / 2, H / 2 - Half + (int)(Half * fade));
        Assert.InRange(ramp, top + 5, middle - 5);
    }
}
