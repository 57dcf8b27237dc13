using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Content;

public class FishThemesTests
{
    [Fact]
    public void There_are_eleven_distinct_themes_and_the_first_is_the_stored_default()
    {
        var mats = FishThemes.CreateMaterials();
        Assert.Equal(11, mats.Length);
        Assert.Equal(ByteColor.FromColor(FishThemes.Hex(0x00B5FF)), ByteColor.FromColor(mats[0].GetColor(Material.ColorProperty)));
        Assert.Equal(new ByteColor(0x00, 0x17, 0x35), ByteColor.FromColor(mats[0].GetColor(Material.SpecColorProperty)));
        var e = mats[0].GetColor(Material.EmissionColorProperty);
        Assert.Equal(new ByteColor(0xBF, 0x38, 0x00), ByteColor.FromColor(e * 0.25f));
        Assert.Equal(4f, e.A, 3);
        Assert.Equal(11, mats.Select(m => ByteColor.FromColor(m.GetColor(Material.ColorProperty))).Distinct().Count());
        Assert.All(mats, m => Assert.Equal(ShaderKind.Lit, m.Shader));
    }

    [Fact]
    public void The_fins_follow_the_body_material_and_its_custom_colours()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var mats = FishThemes.CreateMaterials();
        var template = new BettaTemplate(mats[0]);
        var fish = world.Instantiate(template.Template, default, System.Numerics.Quaternion.Identity);
        var body = fish.Transform.Find(BettaTemplate.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var fins = fish.Transform.Find(BettaTemplate.FinsPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        world.Step(0.016f);
        var before = fins.SharedMaterial!.GetColor(Material.ColorProperty);
        Assert.Equal(ShaderKind.LitTranslucent, fins.SharedMaterial.Shader);
        Assert.InRange(before.A, 0.5f, 0.95f);

        body.SharedMaterial = mats[1];
        world.Step(0.016f);
        var themed = fins.SharedMaterial!.GetColor(Material.ColorProperty);
        Assert.NotEqual(before, themed);

        body.Material!.SetColor(Material.ColorProperty, new Color(0f, 1f, 0f));
        body.Material.SetColor(Material.EmissionColorProperty, new Color(0f, 0f, 4f, 4f));
        world.Step(0.016f);
        var custom = fins.SharedMaterial!;
        Assert.True(custom.GetColor(Material.ColorProperty).G > custom.GetColor(Material.ColorProperty).R);
        Assert.Equal(new Color(0f, 0f, 4f, 4f), custom.GetColor(Material.EmissionColorProperty));
    }
}
