/*
 * Checks the fish themes from stored colours to what the fish wears. Some tests only create
 * materials and inspect colours and textures; the others spawn a fish from BettaTemplate, change
 * the body's material and read what the fins' drawer then holds. The fins take over the body's
 * look while the world steps, so every change to the body needs a step before the fins are read.
 * Materials are picked by their index in FishThemes.All, so CreateMaterials has to keep that
 * order.
 */
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class FishThemesTests
{
    [Fact]
    public void Every_theme_is_distinct_and_the_first_is_the_stored_default()
    {
        var mats = FishThemes.CreateMaterials();
        Assert.Equal(FishThemes.All.Count, mats.Length);
        // The wallpaper's default theme list names eleven materials.
        Assert.InRange(mats.Length, 11, int.MaxValue);
        Assert.Equal(ByteColor.FromColor(FishThemes.Hex(0x00B5FF)), ByteColor.FromColor(mats[0].GetColor(Material.ColorProperty)));
        Assert.Equal(new ByteColor(0x00, 0x17, 0x35), ByteColor.FromColor(mats[0].GetColor(Material.SpecColorProperty)));
        var e = mats[0].GetColor(Material.EmissionColorProperty);
        // The emission is held at four times its base colour, with the factor in alpha, so a
        // quarter of it has to give the base bytes back.
        Assert.Equal(new ByteColor(0xBF, 0x38, 0x00), ByteColor.FromColor(e * 0.25f));
        Assert.Equal(4f, e.A, 3);
        // Compared as bytes, so two themes whose colours differ by less than a byte step would
        // count as the same.
        Assert.Equal(mats.Length, mats.Select(m => ByteColor.FromColor(m.GetColor(Material.ColorProperty))).Distinct().Count());
        Assert.All(mats, m => Assert.Equal(ShaderKind.Lit, m.Shader));
    }

    [Fact]
    public void The_fins_follow_the_body_material_and_its_custom_colours()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var mats = FishThemes.CreateMaterials();
        var template = new BettaTemplate(mats[0]);
        var fish = world.Spawn(template.Template, default, System.Numerics.Quaternion.Identity);
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        var fins = fish.Transform.Find(BettaTemplate.FinsPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        world.Step(0.016f);
        var before = fins.SharedMaterial!.GetColor(Material.ColorProperty);
        Assert.Equal(ShaderKind.LitTranslucent, fins.SharedMaterial.Shader);
        // The fins must let some light through yet stay mostly solid: neither fully opaque nor
        // fainter than half.
        Assert.InRange(before.A, 0.5f, 0.95f);

        body.SharedMaterial = mats[1];
        world.Step(0.016f);
        var themed = fins.SharedMaterial!.GetColor(Material.ColorProperty);
        Assert.NotEqual(before, themed);

        var own = body.OwnMaterial()!;
        // The colours are set on the body's own material and the test assigns nothing to
        // SharedMaterial, so the fins have to pick up custom colours as well as a change of theme.
        own.SetColor(Material.ColorProperty, new Color(0f, 1f, 0f));
        own.SetColor(Material.EmissionColorProperty, new Color(0f, 0f, 4f, 4f));
        world.Step(0.016f);
        var custom = fins.SharedMaterial!;
        // The colour need only lean to green, which leaves the fins room for a tint of their own,
        // while the emission has to arrive unchanged in all four components.
        Assert.True(custom.GetColor(Material.ColorProperty).G > custom.GetColor(Material.ColorProperty).R);
        Assert.Equal(new Color(0f, 0f, 4f, 4f), custom.GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void The_veiltail_theme_wears_a_veiltail_and_the_next_theme_the_halfmoon_again()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var mats = FishThemes.CreateMaterials();
        // A renamed theme gives -1 here, and the array access further down then throws.
        int veil = FishThemes.All.ToList().FindIndex(t => t.Name == "Red veiltail");
        var template = new BettaTemplate(mats[0]);
        var fish = world.Spawn(template.Template, default, System.Numerics.Quaternion.Identity);
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        var fins = fish.Transform.Find(BettaTemplate.FinsPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        world.Step(0.016f);
        // Kept as a reference, not as measurements, so the end of the test can ask for this very
        // mesh again.
        var halfmoon = fins.SharedMesh!;
        body.SharedMaterial = mats[veil];
        world.Step(0.016f);
        var veiltail = fins.SharedMesh!;
        Assert.NotSame(halfmoon, veiltail);
        // A veiltail hangs: its caudal reaches well below the halfmoon's lowest point.
        Assert.True(veiltail.Bounds.Min.Y < halfmoon.Bounds.Min.Y - 0.03f, $"veiltail down to {veiltail.Bounds.Min.Y}, halfmoon {halfmoon.Bounds.Min.Y}");
        // Both meshes hang on the same skeleton, so the veiltail has to reach the same highest
        // bone index; a higher one would point at a bone the fish may not have.
        Assert.Equal(halfmoon.BoneWeights!.Max(w => w.Bone0), veiltail.BoneWeights!.Max(w => w.Bone0));
        // A custom colour goes to the body's own copy, which keeps the theme's fins.
        body.OwnMaterial()!.SetColor(Material.ColorProperty, new Color(0f, 1f, 0f));
        world.Step(0.016f);
        Assert.Same(veiltail, fins.SharedMesh);
        body.SharedMaterial = mats[0];
        world.Step(0.016f);
        // Going back to the first theme must bring back the same mesh object, not an equal one
        // built anew.
        Assert.Same(halfmoon, fins.SharedMesh);
    }

    [Theory]
    [InlineData("Koi")]
    [InlineData("Dragon scale")]
    [InlineData("Galaxy")]
    public void Patterned_themes_carry_a_pattern_that_shows_two_tones_and_reaches_the_fins(string name)
    {
        // Single throws when the name is missing or used twice, so a renamed theme cannot slip
        // through.
        var theme = FishThemes.All.Single(t => t.Name == name);
        var m = FishThemes.CreateMaterial(theme);
        var tex = m.MainTexture!;
        Assert.NotNull(tex);
        // A pattern: both clearly light and clearly dark texels over the body.
        int light = 0, dark = 0;
        // Four bytes per texel, and the alpha is left out of the sum. The sum runs from 0 to 765:
        // above 600 the channels average over 200, below 300 under 100, and texels between count
        // as neither.
        for (int i = 0; i < tex.Rgba.Length; i += 4)
        {
            int sum = tex.Rgba[i] + tex.Rgba[i + 1] + tex.Rgba[i + 2];
            if (sum > 600) light++;
            else if (sum < 300) dark++;
        }
        int texels = tex.Width * tex.Height;
        // Each tone needs more than a fiftieth of the texture: of 100 by 100 texels, more than 200
        // light and more than 200 dark. A few stray texels are not enough.
        Assert.True(light > texels / 50 && dark > texels / 50, $"{name}: {light} light and {dark} dark of {texels} texels");
        // The fins' side of the pattern is looked up by the body texture itself, so it depends on
        // the texture being shared.
        Assert.NotNull(FishPatterns.FinsFor(tex));
        // The same texture for every fish: the renderer uploads it once.
        Assert.Same(tex, FishThemes.CreateMaterial(theme).MainTexture);
    }

    [Fact]
    public void Royal_blue_keeps_its_stored_colour_but_shows_royal_blue_not_sky_blue()
    {
        var m = FishThemes.CreateMaterial(FishThemes.All[0]);
        Assert.Equal(ByteColor.FromColor(FishThemes.Hex(0x00B5FF)), ByteColor.FromColor(m.Color));
        // Color is what is stored and compared with settings, ShownColor what is drawn; this theme
        // is the case where the two must differ.
        var shown = m.ShownColor;
        // Sky blue 00B5FF has green at 0.71 of its blue; royal blue 4169E1 at 0.47.
        Assert.True(shown.G < 0.6f * shown.B && shown.R < 0.2f * shown.B, $"shown as {ByteColor.FromColor(shown)}");
        // The fins take the colour as shown, not as stored.
        var world = new World(new WorldOptions { Seed = 1 });
        var fish = world.Spawn(new BettaTemplate(m).Template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        world.Step(0.016f);
        var fins = fish.Transform.Find(BettaTemplate.FinsPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!.SharedMaterial!;
        // A little looser than the body's 0.6 but still below the 0.71 of sky blue, so fins that
        // took the stored colour would fail.
        Assert.True(fins.Color.G < 0.65f * fins.Color.B, $"fins {ByteColor.FromColor(fins.Color)}");
    }

    /// <summary>
    /// The flag says whether the colour should be deepened. Only the exact stored default is; the
    /// last row, a blue close to it, shows that the match must not spread to its neighbours.
    /// </summary>
    public static TheoryData<string, Color, bool> CustomColours => new()
    {
        { "the stored default itself", FishThemes.Hex(0x00B5FF), true },
        { "white", Color.White, false },
        { "red", FishThemes.Hex(0xC0121F), false },
        { "a far blue", FishThemes.Hex(0x1D2E86), false },
        { "a near sky blue, chosen on purpose", FishThemes.Hex(0x2A9BFF), false },
    };

    [Theory]
    [MemberData(nameof(CustomColours))]
    public void A_custom_colour_on_royal_blue_is_drawn_as_chosen_unless_it_is_the_stored_sky_blue(string what, Color custom, bool deepened)
    {
        // Copies the theme's material and replaces only Color, so whatever deepens the stored blue
        // is carried along and could wrongly touch the other colours.
        var m = new Material(FishThemes.CreateMaterial(FishThemes.All[0])) { Color = custom };
        var shown = ByteColor.FromColor(m.ShownColor);
        if (deepened) Assert.NotEqual(ByteColor.FromColor(custom), shown);
        else Assert.True(ByteColor.FromColor(custom) == shown, $"{what}: {ByteColor.FromColor(custom)} shown as {shown}");
    }

    [Fact]
    public void Plain_themes_have_no_pattern()
    {
        foreach (var theme in FishThemes.All.Where(t => t.Pattern == FishPattern.Plain))
            Assert.Null(FishThemes.CreateMaterial(theme).MainTexture);
    }

    /// <summary>
    /// These themes promise a fin colour by name, and a strong glow in another hue would cover it,
    /// so both the glow and the membrane are checked.
    /// </summary>
    [Theory]
    [InlineData("Royal blue")]
    [InlineData("Black orchid")]
    [InlineData("White platinum")]
    public void A_theme_named_for_its_fins_colour_keeps_the_detail_glow_off_them(string name)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var mats = FishThemes.CreateMaterials();
        int index = FishThemes.All.ToList().FindIndex(t => t.Name == name);
        var template = new BettaTemplate(mats[index]);
        var fish = world.Spawn(template.Template, default, System.Numerics.Quaternion.Identity);
        var fins = fish.Transform.Find(BettaTemplate.FinsPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
        world.Step(0.016f);
        var body = mats[index].EmissionColor;
        var fin = fins.SharedMaterial!.EmissionColor;
        // The channels are added up, so hue plays no part: a body glow of 3.0 in all allows the
        // fins 0.75.
        Assert.True(fin.R + fin.G + fin.B <= 0.25f * (body.R + body.G + body.B), $"{name}: fins glow {fin}, body {body}");
        // The membrane is the body's own colour, not another.
        var membrane = fins.SharedMaterial.Color;
        // Taken from ShownColor, because for Royal blue the stored colour is not the one the body
        // is drawn with.
        var shown = mats[index].ShownColor;
        // The limit is on the three differences together: 0.04 in each channel gives 0.12 and
        // passes, 0.06 in each gives 0.18 and fails.
        Assert.True(MathF.Abs(membrane.R - shown.R) + MathF.Abs(membrane.G - shown.G) + MathF.Abs(membrane.B - shown.B) < 0.15f, $"{name}: fins {membrane}, body {shown}");
    }
}
