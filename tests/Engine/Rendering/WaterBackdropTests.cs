/*
 * Checks the colour chosen for water just under the surface against a range of backgrounds. The
 * theory asks for a result that stays in range, is lighter than the background and keeps a clear
 * hue. The fact covers black, which has no hue to keep and must give a blue-green.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Engine.Rendering;

public class WaterBackdropTests
{
    public static TheoryData<string, Color> Backgrounds() => new()
    {
        { "black", Color.Black },
        { "dark blue", new Color(0.06f, 0.12f, 0.19f) },
        { "light", new Color(0.78f, 0.86f, 0.9f) },
        { "white", Color.White },
        { "red", new Color(0.6f, 0.05f, 0.05f) },
        { "green", new Color(0.1f, 0.5f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_water_under_the_surface_is_lighter_than_the_far_water_and_keeps_its_hue(string name, Color background)
    {
        var top = WaterBackdrop.SurfaceColorFor(background, 0.42f);
        foreach (var (c, bg) in new[] { (top.R, background.R), (top.G, background.G), (top.B, background.B) })
        {
            Assert.InRange(c, 0f, 1f);
            // A channel may fall by up to 0.02, which leaves room for a slight shift of tint.
            Assert.True(c >= bg - 0.02f, $"{name}: {top} darkens {background}");
        }
        float Sum(Color c) => c.R + c.G + c.B;
        // White sums to 3 and has no room to gain 0.1, so it is left out; the light background
        // sums to 2.54 and is still tested.
        if (Sum(background) < 2.9f) Assert.True(Sum(top) > Sum(background) + 0.1f, $"{name}: {top} is hardly lighter than {background}");
        // A background with a hue of its own keeps it as its strongest channel.
        float max = MathF.Max(background.R, MathF.Max(background.G, background.B));
        float min = MathF.Min(background.R, MathF.Min(background.G, background.B));
        // Of the backgrounds listed, red with a spread of 0.55 and green with 0.4 pass this limit;
        // the greyer ones have no hue clear enough to hold.
        if (max - min > 0.3f)
        {
            int Strongest(Color c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;
            Assert.Equal(Strongest(background), Strongest(top));
        }
    }

    [Fact]
    public void On_black_the_water_under_the_surface_is_a_blue_green()
    {
        var top = WaterBackdrop.SurfaceColorFor(Color.Black, 0.42f);
        Assert.True(top.B > top.R && top.G > top.R && top.B > 0.25f, $"{top}");
    }
}
