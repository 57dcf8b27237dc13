/*
 * Compares the choices in the default settings screen with the data the scene itself uses: theme
 * names, target path names, gradient presets and theme colours. Each test reads one entry's
 * choices and walks them beside the scene's list, so position matters as much as content. Gradient
 * swatches must match exactly, while theme swatches are allowed a small rounding difference.
 */
using Bettascape.Content;
using Bettascape.Content.Fish;
using Bettascape.Engine.Mathematics;
using Bettascape.Host.Settings;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Host.Settings;

// The settings screen's resource carries its own names and swatches (the host knows the
// wallpaper only by its contract); these keep them in step with the scene.
public class SettingsScreenConsistencyTests
{
    private static readonly PreferenceScreen Screen = PreferenceResources.LoadDefault().Screen;

    /// <summary>
    /// The sequences are compared element by element, so a reordered theme fails just as a renamed
    /// one does. Order counts because a choice is stored as a number, such as 2 for Koi.
    /// </summary>
    [Fact]
    public void Theme_names_are_the_scenes_fish_themes_in_order() =>
        Assert.Equal(FishThemes.All.Select(t => t.Name), Screen.Find("MaterialsFish_key")!.Choices.Select(c => c.Label));

    [Fact]
    public void Target_paths_are_the_scenes_paths_in_order() =>
        Assert.Equal(AquariumScene.TargetPathNames, Screen.Find("TargetPaths_key")!.Choices.Select(c => c.Label));

    [Fact]
    public void Every_gradient_swatch_has_its_presets_colour_keys()
    {
        var gradients = Screen.Find("ColorGradient_key")!.Choices;
        // Counts are compared first, so a missing or surplus preset fails here and the indexing
        // below stays in range.
        Assert.Equal(GradientPresets.Count, gradients.Count);
        for (int p = 0; p < GradientPresets.Count; p++)
        {
            var keys = GradientPresets.CreateColorKeys(p);
            var swatch = gradients[p].Swatch;
            Assert.Equal(keys.Length, swatch.Count);
            for (int i = 0; i < keys.Length; i++)
            {
                // The preset's colour is converted to bytes before comparing, because the swatch
                // holds byte channels.
                var b = (ByteColor)keys[i].Color;
                Assert.Equal((b.R, b.G, b.B, keys[i].Time), (swatch[i].R, swatch[i].G, swatch[i].B, swatch[i].Time));
            }
        }
    }

    [Fact]
    public void Every_theme_swatch_shows_the_themes_skin_and_fin_colours()
    {
        var themes = Screen.Find("MaterialsFish_key")!.Choices;
        Assert.Equal(FishThemes.All.Count, themes.Count);
        for (int t = 0; t < themes.Count; t++)
        {
            var expected = FishThemes.Swatch(FishThemes.All[t]).Select(s => ((ByteColor)s.Color, s.Time)).ToList();
            // Builds the expected swatch as quoted RRGGBB@time items for the failure message, so
            // the right text can be read from it. The invariant culture keeps a decimal point in
            // the times on every machine.
            string text = string.Join(", ", expected.Select(e => $"\"{e.Item1.R:X2}{e.Item1.G:X2}{e.Item1.B:X2}@{e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)}\""));
            var swatch = themes[t].Swatch;
            Assert.True(expected.Count == swatch.Count, $"{themes[t].Label}: the swatch should be [{text}]");
            for (int i = 0; i < swatch.Count; i++)
            {
                var (b, time) = expected[i];
                // Allows one step per colour channel and less than 0.001 in time, which absorbs
                // rounding between computed colours and those written in the resource.
                bool near = Math.Abs(b.R - swatch[i].R) <= 1 && Math.Abs(b.G - swatch[i].G) <= 1 && Math.Abs(b.B - swatch[i].B) <= 1 && Math.Abs(time - swatch[i].Time) < 1e-3f;
                Assert.True(near, $"{themes[t].Label}: the swatch should be [{text}]");
            }
        }
    }
}
