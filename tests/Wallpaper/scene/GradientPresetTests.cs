/*
 * Checks the scene manager's gradient presets on real fish particles, and the text it logs to
 * describe the current gradient. Each test builds its own scene without bridge or startup, flushes
 * creation so that the objects are ready, and then calls the manager. The Presets table holds the
 * expected keys as readable text, which the two parsers at the end turn into colour and alpha
 * stops. The GetColors tests share a helper that applies preset 0, logs it under a given culture
 * and returns the messages.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.scene;
using Xunit;

namespace Bettascape.Tests.Wallpaper.scene;

[Collection("Wallpaper statics")]
public class GradientPresetTests
{
    // Preset, colour key count, colour keys "(r, g, b) at time", alpha key count, alpha keys "alpha at time".
    public static readonly TheoryData<int, int, string, int, string> Presets = new()
    {
        { 0, 7, "(0, 24, 113) at 0; (0, 55, 255) at 0.1460746; (0, 188, 255) at 0.3739986; (255, 255, 255) at 0.5120317; (255, 44, 39) at 0.6308232; (255, 139, 0) at 0.7656519; (251, 255, 147) at 0.9133288", 2, "1 at 0; 1 at 1" },
        { 1, 7, "(0, 0, 0) at 0; (0, 17, 153) at 0.07843138; (0, 65, 255) at 0.3872587; (0, 238, 11) at 0.4901961; (255, 1, 1) at 0.589868; (255, 142, 0) at 0.8888838; (0, 0, 0) at 1", 3, "1 at 0.004013123; 1 at 0.4929885; 1 at 1" },
        { 2, 6, "(0, 0, 0) at 0; (255, 153, 0) at 0.2384833; (240, 240, 240) at 0.3284352; (236, 104, 0) at 0.4019684; (197, 4, 0) at 0.6486915; (0, 0, 0) at 1", 2, "0.4313726 at 0; 0.4392157 at 1" },
        { 3, 5, "(0, 17, 153) at 0; (0, 65, 255) at 0.4328679; (255, 205, 0) at 0.4877699; (255, 1, 1) at 0.5430838; (255, 142, 0) at 1", 3, "1 at 0.004013123; 1 at 0.4929885; 1 at 1" },
        { 4, 5, "(0, 0, 0) at 0.001632715; (0, 129, 102) at 0.3137255; (83, 255, 69) at 0.5032731; (255, 0, 0) at 0.6944381; (0, 0, 0) at 1", 3, "1 at 0; 1 at 0.5000076; 0.02651501 at 1" },
        { 5, 5, "(0, 0, 0) at 0.001632715; (255, 68, 0) at 0.3660181; (255, 211, 69) at 0.5032731; (197, 4, 0) at 0.6486915; (0, 0, 0) at 1", 3, "1 at 0; 0.7803922 at 0.5000076; 0.02651501 at 1" },
        { 6, 7, "(0, 0, 0) at 0; (51, 2, 101) at 0.1468223; (58, 74, 149) at 0.2985275; (46, 128, 151) at 0.4665599; (159, 124, 62) at 0.5644312; (92, 18, 93) at 0.8205539; (0, 0, 0) at 1", 3, "1 at 0; 0.8156863 at 0.5008163; 0.02651501 at 1" },
        { 7, 5, "(0, 0, 0) at 0; (93, 0, 255) at 0.3022812; (255, 184, 78) at 0.5032731; (129, 0, 0) at 0.6911727; (0, 0, 0) at 1", 3, "1 at 0; 0.6156863 at 0.5000076; 1 at 1" },
        { 8, 5, "(0, 0, 0) at 0; (255, 15, 0) at 0.3022812; (78, 255, 146) at 0.5032731; (0, 102, 129) at 0.6911727; (0, 0, 0) at 1", 3, "1 at 0; 0.6156863 at 0.5000076; 1 at 1" },
        { 9, 7, "(0, 0, 0) at 0; (101, 2, 53) at 0.332784; (198, 0, 255) at 0.3817349; (8, 145, 172) at 0.4975509; (39, 0, 197) at 0.6639506; (24, 18, 93) at 0.7716182; (0, 0, 0) at 1", 3, "1 at 0.02941939; 0.8 at 0.5000076; 0.02651501 at 1" },
        { 10, 7, "(0, 0, 0) at 0; (255, 205, 0) at 0.1029374; (255, 0, 0) at 0.2352941; (167, 255, 0) at 0.4084993; (16, 255, 0) at 0.6339818; (0, 18, 108) at 0.8856184; (0, 0, 0) at 1", 2, "0.4078431 at 0; 0.4117647 at 1" },
        { 11, 6, "(0, 0, 0) at 0; (255, 0, 0) at 0.05719081; (251, 255, 0) at 0.3937896; (0, 42, 91) at 0.5817044; (2, 69, 0) at 0.9395438; (0, 0, 0) at 1", 3, "0 at 0.004013123; 1 at 0.4967269; 0 at 1" },
        { 12, 6, "(0, 0, 0) at 0.001632715; (57, 11, 255) at 0.3001602; (13, 116, 255) at 0.3676509; (0, 33, 255) at 0.5579156; (136, 25, 84) at 0.7340963; (0, 0, 0) at 1", 3, "0 at 0; 0.7058824 at 0.3692836; 0.02651501 at 1" },
        { 13, 8, "(0, 0, 0) at 0.001632715; (13, 92, 157) at 0.1568628; (26, 196, 120) at 0.2908522; (82, 27, 131) at 0.434638; (144, 36, 42) at 0.5588312; (34, 69, 196) at 0.7140459; (18, 45, 178) at 0.8382391; (0, 0, 0) at 1", 5, "0 at 0; 0.4235294 at 0.2156863; 0.7058824 at 0.509804; 0.4703683 at 0.769604; 0.02651501 at 1" },
        { 14, 7, "(0, 0, 0) at 0; (58, 112, 200) at 0.2434577; (12, 9, 255) at 0.4274052; (255, 177, 89) at 0.4991837; (12, 4, 129) at 0.7471427; (97, 13, 39) at 0.8091401; (0, 0, 0) at 1", 3, "0 at 0; 0.8039216 at 0.5000076; 0 at 1" },
        { 15, 8, "(0, 0, 0) at 0; (255, 0, 0) at 0.332784; (255, 205, 0) at 0.5057145; (167, 255, 0) at 0.5464866; (29, 69, 134) at 0.6329595; (37, 138, 30) at 0.7096208; (30, 67, 45) at 0.8382391; (0, 0, 0) at 1", 2, "0.4078431 at 0; 0.4823529 at 1" },
        { 16, 7, "(0, 0, 0) at 0.001632715; (0, 11, 58) at 0.08809033; (0, 118, 255) at 0.4013123; (72, 142, 1) at 0.5203937; (255, 211, 69) at 0.6215305; (69, 10, 10) at 0.8988632; (0, 0, 0) at 1", 3, "0 at 0; 1 at 0.5000076; 0.02651501 at 1" },
        { 17, 5, "(0, 0, 0) at 0.001632715; (25, 129, 0) at 0.3507286; (83, 255, 69) at 0.6541542; (255, 0, 0) at 0.7813993; (0, 0, 0) at 1", 3, "0 at 0; 1 at 0.6900435; 0.02651501 at 1" },
        { 18, 5, "(0, 0, 0) at 0.001632715; (103, 27, 5) at 0.3660181; (255, 211, 69) at 0.5032731; (0, 89, 82) at 0.6486915; (0, 0, 0) at 1", 3, "0 at 0; 0.7058824 at 0.5000076; 0.02651501 at 1" },
        { 19, 6, "(0, 0, 0) at 0; (0, 22, 255) at 0.2434577; (255, 82, 78) at 0.4264744; (114, 0, 255) at 0.5915007; (8, 23, 220) at 0.7031052; (0, 0, 0) at 1", 3, "0 at 0; 0.6901961 at 0.5000076; 0 at 1" },
    };

    /// <summary>
    /// Covers presets 0 to 19, one row each. SetColorGradientType must install a new colour
    /// setting, not edit the existing one, and its keys must match the row in value and order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_preset_puts_its_keys_on_the_fish_particles(int preset, int colorCount, string colorKeys, int alphaCount, string alphaKeys)
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        // Kept to prove afterwards that the setting object was replaced.
        var before = scene.FishParticles.ColorOverLifetime.Color;

        scene.Manager.SetColorGradientType(preset);

        var setting = scene.FishParticles.ColorOverLifetime.Color;
        Assert.NotSame(before, setting);
        Assert.Equal(ParticleColorMode.Gradient, setting.Mode);
        var gradient = Assert.IsType<Gradient>(setting.Gradient);
        var expectedColors = ParseColorKeys(colorKeys);
        var expectedAlphas = ParseAlphaKeys(alphaKeys);
        // The counts are compared with the row's own text, which catches a key dropped or doubled
        // while editing the table. The comparisons below then tie that text to the real gradient.
        Assert.Equal(colorCount, expectedColors.Length);
        Assert.Equal(alphaCount, expectedAlphas.Length);
        // Times are compared without a tolerance, so the decimals in the table must parse to
        // exactly the floats the manager uses.
        Assert.Equal(expectedColors, gradient.ColorKeys);
        Assert.Equal(expectedAlphas, gradient.AlphaKeys);
    }

    [Fact]
    public void The_same_preset_twice_gives_an_equal_gradient_in_a_new_object()
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        scene.Manager.SetColorGradientType(5);
        var first = scene.FishParticles.ColorOverLifetime.Color.Gradient!;
        scene.Manager.SetColorGradientType(5);
        var second = scene.FishParticles.ColorOverLifetime.Color.Gradient!;
        // Equal keys in separate objects: applying a preset again must build a new gradient, so a
        // caller holding the first one does not see it change.
        Assert.NotSame(first, second);
        Assert.Equal(first.ColorKeys, second.ColorKeys);
        Assert.Equal(first.AlphaKeys, second.AlphaKeys);
    }

    /// <summary>
    /// The cases are the first number past the table, one below it and the largest int. None may
    /// throw; each leaves an empty gradient.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_number_outside_the_table_still_replaces_the_gradient_with_one_without_keys(int preset)
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        // A real preset goes in first, so the empty key lists can only come from the call with the
        // number outside the table.
        scene.Manager.SetColorGradientType(3);
        // Switched off beforehand to show that choosing a gradient does not turn the module on
        // again.
        scene.FishParticles.ColorOverLifetime.Enabled = false;

        scene.Manager.SetColorGradientType(preset);

        var setting = scene.FishParticles.ColorOverLifetime.Color;
        Assert.Equal(ParticleColorMode.Gradient, setting.Mode);
        Assert.Empty(setting.Gradient!.ColorKeys);
        Assert.Empty(setting.Gradient.AlphaKeys);
        Assert.False(scene.FishParticles.ColorOverLifetime.Enabled);
    }

    /// <summary>
    /// Colours are logged as signed 32-bit numbers with alpha in the top byte. The first key (0,
    /// 24, 113) is 0xFF001871, which is -16770959; opaque white is -1.
    /// </summary>
    [Fact]
    public void GetColors_writes_preset_0_as_key_assignments_then_a_rule()
    {
        var lines = Preset0ColorsIn(CultureInfo.InvariantCulture);
        // One message holds all the assignments and a second holds only the rule, so the whole
        // gradient must be built up before it is logged.
        Assert.Equal(2, lines.Count);
        Assert.Equal(
            "gck = new GradientColorKey[7]; gak = new GradientAlphaKey[2];" +
            "gck[0].color = ToColor(-16770959); gck[0].time = 0f;" +
            "gck[1].color = ToColor(-16762881); gck[1].time = 0.1460746f;" +
            "gck[2].color = ToColor(-16728833); gck[2].time = 0.3739986f;" +
            "gck[3].color = ToColor(-1); gck[3].time = 0.5120317f;" +
            "gck[4].color = ToColor(-54233); gck[4].time = 0.6308232f;" +
            "gck[5].color = ToColor(-29952); gck[5].time = 0.7656519f;" +
            "gck[6].color = ToColor(-262253); gck[6].time = 0.9133288f;" +
            "gak[0].alpha = 1f; gak[0].time = 0f;gak[1].alpha = 1f; gak[1].time = 1f;",
            lines[0]);
        // The rule is a message of its own, not a tail of the assignments.
        Assert.Equal("------", lines[1]);
    }

    /// <summary>
    /// Times follow the current culture, so German output has a comma and would not compile as
    /// pasted code. The packed colours are integers and look the same in both cultures.
    /// </summary>
    [Fact]
    public void GetColors_writes_times_with_the_locale_decimal_separator()
    {
        var text = Preset0ColorsIn(CultureInfo.GetCultureInfo("de-DE"))[0];
        Assert.Contains("gck[1].time = 0,1460746f;", text);
        Assert.Contains("gck[0].color = ToColor(-16770959);", text);
    }

    // What GetColors logs for preset 0 with the current culture set to the one given.
    private static IReadOnlyList<string> Preset0ColorsIn(CultureInfo culture)
    {
        // The scene is disposed on return, while the messages have already been picked out of its
        // log sink.
        using var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        scene.Manager.SetColorGradientType(0);
        // Cleared after the preset is applied, so only the lines written by GetColors are
        // returned.
        scene.LogSink.Clear();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The culture is switched only around the call under test and is put back even if that
            // call throws.
            CultureInfo.CurrentCulture = culture;
            scene.Manager.GetColors();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        return scene.LogSink.Messages(LogLevel.Info);
    }

    [Fact]
    public void GetColors_without_a_gradient_fails_and_logs_nothing()
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        // The mode says gradient but no gradient is set, which is the state that GetColors has to
        // refuse.
        scene.FishParticles.ColorOverLifetime.Color = new ParticleColor { Mode = ParticleColorMode.Gradient };
        scene.LogSink.Clear();
        Assert.Throws<InvalidOperationException>(() => scene.Manager.GetColors());
        // The failure must come before the first log line, so no partial description is left
        // behind.
        Assert.Empty(scene.LogSink.Entries);
    }

    [Fact]
    public void A_missing_fish_particle_object_fails_before_anything_changes()
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithBridge = false, WithStartup = false });
        scene.World.FlushCreation();
        var before = scene.FishParticles.ColorOverLifetime.Color;
        // Clearing the reference makes both manager methods fail with the same error type. The
        // setting saved above must still be in place afterwards, which shows that nothing was
        // replaced before the failure.
        scene.Manager.fishParticle = null;
        Assert.Throws<InvalidOperationException>(() => scene.Manager.SetColorGradientType(0));
        Assert.Throws<InvalidOperationException>(() => scene.Manager.GetColors());
        Assert.Same(before, scene.FishParticles.ColorOverLifetime.Color);
    }

    /// <summary>
    /// Turns "(0, 55, 255) at 0.1460746; ..." into colour stops, one for each part between
    /// semicolons.
    /// </summary>
    private static ColorStop[] ParseColorKeys(string text) =>
        text.Split("; ").Select(part =>
        {
            // The pattern is anchored at both ends, so a mistyped part fails with its own text
            // instead of being read in part.
            var m = Regex.Match(part, @"^\((\d+), (\d+), (\d+)\) at ([0-9.]+)$");
            Assert.True(m.Success, part);
            // Colour keys are always opaque here, since transparency is carried by the separate
            // alpha keys. A channel above 255 makes byte.Parse overflow.
            var c = new ByteColor(byte.Parse(m.Groups[1].Value), byte.Parse(m.Groups[2].Value), byte.Parse(m.Groups[3].Value), 255);
            // Parsed in the invariant culture, so the dots in the table are read the same on a
            // machine with any locale.
            return new ColorStop(c, float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }).ToArray();

    /// <summary>
    /// Reads parts such as "0.4235294 at 0.2156863" as alpha first and time second. The pattern
    /// admits digits and dots only, so a negative value or an exponent in the table fails the
    /// match.
    /// </summary>
    private static AlphaStop[] ParseAlphaKeys(string text) =>
        text.Split("; ").Select(part =>
        {
            var m = Regex.Match(part, @"^([0-9.]+) at ([0-9.]+)$");
            Assert.True(m.Success, part);
            return new AlphaStop(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }).ToArray();
}
