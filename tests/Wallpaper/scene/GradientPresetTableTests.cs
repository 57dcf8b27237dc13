/*
 * Checks the preset table directly, without building a scene. Colour and alpha keys are fetched
 * separately by preset number, and both must fit the limits of a gradient. The remaining tests
 * sample presets that fade at both ends, presets that stay opaque, and the independence of the
 * returned arrays.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

/// <summary>The preset table itself, apart from the scene it colours.</summary>
public class GradientPresetTableTests
{
    [Fact]
    public void Key_counts_stay_within_what_a_gradient_holds()
    {
        Assert.Equal(20, GradientPresets.Count);
        Assert.Equal(8, GradientPresets.CreateColorKeys(13).Length);
        Assert.Equal(5, GradientPresets.CreateAlphaKeys(13).Length);
        // Walks the whole table, so an added preset is checked for key limits too, although the
        // fixed count above must then change.
        for (int p = 0; p < GradientPresets.Count; p++)
        {
            Assert.InRange(GradientPresets.CreateColorKeys(p).Length, 2, Gradient.MaxKeys);
            Assert.InRange(GradientPresets.CreateAlphaKeys(p).Length, 2, Gradient.MaxKeys);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(14)]
    [InlineData(19)]
    public void Fading_presets_start_and_end_transparent(int preset)
    {
        var alphas = GradientPresets.CreateAlphaKeys(preset);
        Assert.Equal(0f, alphas[0].Alpha);
        Assert.Equal(0f, alphas[^1].Alpha);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Solid_presets_keep_full_alpha(int preset) =>
        Assert.All(GradientPresets.CreateAlphaKeys(preset), k => Assert.Equal(1f, k.Alpha));

    [Fact]
    public void Presets_hand_out_fresh_lists_so_the_table_cannot_be_edited()
    {
        var keys = GradientPresets.CreateColorKeys(0);
        keys[0] = new ColorStop(Color.White, 0.5f);
        // The first array was overwritten, so a second call returning the same array would carry
        // the edit and fail here.
        Assert.NotEqual(keys[0], GradientPresets.CreateColorKeys(0)[0]);
    }
}
