/*
 * Checks how the preferences object writes a chosen material and its colours back to the host's
 * key-value store. Each test builds its own scene and steps it once before touching the
 * preferences. The tests then compare the preference fields with what the fake host recorded,
 * either as stored values or as an ordered list of calls.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

[Collection("Wallpaper statics")]
public class AndroidPreferencesWriteBackTests
{
    [Fact]
    public void SetMaterialType_keeps_the_index_and_stores_it_as_text()
    {
        using var scene = TestScene.Create();
        scene.Step();
        scene.Prefs.SetMaterialType(4);
        Assert.Equal(4, scene.Prefs.materialsFish);
        Assert.Equal("4", scene.Host!.Strings["MaterialsFish_key"]);
    }

    [Fact]
    public void SaveMaterialColors_keeps_a_quarter_of_the_emission_and_stores_the_three_colours_in_order()
    {
        using var scene = TestScene.Create();
        scene.Step();
        var m = new Material("probe", ShaderKind.Lit);
        m.SetColor(Material.ColorProperty, new Color(1f, 0f, 0f, 1f));
        m.SetColor(Material.SpecColorProperty, new Color(0f, 0.5f, 1f, 0.5f));
        m.SetColor(Material.EmissionColorProperty, new Color(2f, 1f, 0f, 4f));
        // Start-up and the first step may have called the host already, and the exact comparison
        // below needs the list to hold just this save.
        scene.Host!.ClearCalls();

        scene.Prefs.SaveMaterialColors(m);

        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), scene.Prefs.fishDetailsColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scene.Prefs.fishColor);
        Assert.Equal(new Color(0f, 0.5f, 1f, 0.5f), scene.Prefs.fishSpecularColor);
        // The casts are part of the check: a recorded call with another argument shape fails here.
        var writes = scene.Host.Calls.Select(c => (c.Method, (string)c.Args[0]!, (int)c.Args[1]!)).ToArray();
        Assert.Equal(
        [
            ("setPrefInt", "FishColor_key", -65536),
            // The alpha byte written is the colour's own (0.5 rounds to 128).
            ("setPrefInt", "FishSpecularColor_key", unchecked((int)0x800080FF)),
            ("setPrefInt", "FishDetailsColor_key", -8372224),
        ], writes);
    }

    /// <summary>
    /// The saved field holds a quarter of the emission, as the test above shows, so applying it has
    /// to undo that scaling for the material to end where it began.
    /// </summary>
    [Fact]
    public void A_detail_colour_saved_and_applied_again_gives_back_the_material_emission()
    {
        using var scene = TestScene.Create();
        scene.Step();
        scene.Manager.SetMaterialType(7, true);
        scene.Prefs.customFishColors = true;
        scene.Manager.SetFishDetailColor(scene.Prefs.fishDetailsColor);
        Assert.Equal(TestScene.MaterialColors(7).Emission, scene.Manager.fish!.SharedMaterial!.GetColor(Material.EmissionColorProperty));
        Assert.Equal(AndroidColor(TestScene.MaterialColors(7).Color), scene.Host!.Ints["FishColor_key"]);
    }

    /// <summary>
    /// Host is null here, so the fields and an empty error log are what can be observed.
    /// </summary>
    [Fact]
    public void Without_a_host_the_write_backs_change_the_fields_and_store_nothing()
    {
        using var scene = TestScene.Create(new TestSceneOptions { WithHost = false });
        scene.Step();
        scene.Prefs.SetMaterialType(9);
        scene.Prefs.SaveMaterialColors(scene.Materials[9]);
        Assert.Equal(9, scene.Prefs.materialsFish);
        Assert.Equal(TestScene.MaterialColors(9).Color, scene.Prefs.fishColor);
        Assert.Empty(scene.Errors);
    }

    private static int AndroidColor(Color c) => Bettascape.Wallpaper.settings.AndroidPreferences.ColorToInt(ByteColor.FromColor(c));
}
