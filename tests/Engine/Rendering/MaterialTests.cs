/*
 * Checks how a Material reads properties that were never set, how its typed properties share
 * storage with the named ones, how writes move its version, and that a copy keeps its own values.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Xunit;

namespace Bettascape.Tests.Engine.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Unset_properties_read_as_their_defaults()
    {
        var m = new Material("Plain", ShaderKind.Lit);
        Assert.Equal(Material.DefaultColor, m.Color);
        Assert.Equal(Color.Clear, m.SpecularColor);
        Assert.Equal(Color.Clear, m.EmissionColor);
        Assert.Equal(Material.DefaultShininess, m.Shininess);
        Assert.Equal(Material.DefaultRimStrength, m.RimStrength);
    }

    [Fact]
    public void Typed_properties_are_the_named_ones_and_every_write_counts_as_a_change()
    {
        var m = new Material("Shiny", ShaderKind.Lit);
        // Taken after construction, so only the four writes that follow are counted, whatever
        // number the version starts from.
        int version = m.Version;
        m.SpecularColor = new Color(0.1f, 0.2f, 0.3f);
        m.EmissionColor = new Color(0f, 4f, 0f, 4f);
        m.Shininess = 64f;
        m.RimStrength = 0.3f;
        Assert.Equal(version + 4, m.Version);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), m.GetColor(Material.SpecColorProperty));
        Assert.Equal(new Color(0f, 4f, 0f, 4f), m.GetColor(Material.EmissionColorProperty));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), m.SpecularColor);
        Assert.Equal(new Color(0f, 4f, 0f, 4f), m.EmissionColor);

        m.ColorTint = new Color(0.5f, 1f, 1f);
        // The colour was never set on this material, so this stores the default colour, which the
        // copy is expected to hold.
        m.ColorTintFor = m.Color;
        m.EdgeFade = 0.06f;
        var copy = m.Copy();
        // Written after the copy was made: the copy must still show 64 and the earlier tint
        // colour.
        m.Shininess = 2f;
        m.ColorTintFor = null;
        Assert.Equal((64f, 0.3f, 0.06f), (copy.Shininess, copy.RimStrength, copy.EdgeFade));
        Assert.Equal((new Color(0.5f, 1f, 1f), (Color?)Material.DefaultColor), (copy.ColorTint, copy.ColorTintFor));
    }
}
