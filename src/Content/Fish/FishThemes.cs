using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Fish;

/// <summary>The eleven fish materials the settings screen offers, as betta colour morphs.</summary>
public static class FishThemes
{
    /// <summary>Emission is stored four times the detail colour, so it can glow past white.</summary>
    public const float EmissionScale = 4f;

    public static readonly IReadOnlyList<FishTheme> All =
    [
        // Theme 0 is the stored colours' defaults: blue with copper-orange rays.
        // Its stored sky blue 00B5FF would read as cyan: the skin takes out some green, so it
        // shows royal blue; a custom colour far from it is drawn as chosen.
        // Its fins are royal blue too: the copper of the stored detail colour shows only faintly in their rays.
        new("Royal blue", Hex(0x00B5FF), Hex(0x001735), Hex(0xBF3800), 0.04f, 0.84f, Skin: new Color(0.85f, 0.56f, 0.92f), FinGlow: 0.14f),
        new("Red veiltail", Hex(0xC0121F), Hex(0x6A2A2A), Hex(0xFF4A1C), 0.35f, 0.82f, FinForm.Veiltail),
        new("Koi", Hex(0xF4EEE6), Hex(0x7A7068), Hex(0xFF4210), 0.4f, 0.78f, Pattern: FishPattern.Koi),
        // Near-black fins with a violet sheen, not violet fins.
        new("Black orchid", Hex(0x1B1030), Hex(0x8A6CD8), Hex(0x7A3CFF), 0.06f, 0.9f, FinGlow: 0.22f),
        new("Mustard gas", Hex(0x1D5E86), Hex(0x4E6A80), Hex(0xE8B000), 0.62f, 0.80f),
        new("Turquoise", Hex(0x00CDBE), Hex(0x5FE0D8), Hex(0x7DFFF2), 0.25f, 0.72f),
        new("White platinum", Hex(0xF2F4F8), Hex(0xD8E4FF), Hex(0x9CD0FF), 0.05f, 0.86f, FinGlow: 0.2f, Sheen: 0.6f),
        new("Copper", Hex(0xA8561F), Hex(0xFFAE66), Hex(0xFFB870), 0.30f, 0.80f, Sheen: 1f),
        new("Lavender", Hex(0xAE93F5), Hex(0xD8C8FF), Hex(0xFF82D2), 0.35f, 0.74f),
        // Patterned skins carry their ground colour in the pattern, so their fish colour is the light one.
        new("Galaxy", Hex(0xA8D0FF), Hex(0x9CCBFF), Hex(0x3FE0FF), 0.22f, 0.84f, Pattern: FishPattern.Galaxy),
        new("Dragon scale", Hex(0xF2ECE4), Hex(0xFFF4E6), Hex(0xF2E2C8), 0.28f, 0.84f, Pattern: FishPattern.DragonScale),
    ];

    /// <summary>Fresh materials for every theme, in settings order.</summary>
    public static Material[] CreateMaterials()
    {
        var list = new Material[All.Count];
        for (int i = 0; i < list.Length; i++) list[i] = CreateMaterial(All[i]);
        return list;
    }

    public static FishMaterial CreateMaterial(FishTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var m = new FishMaterial("Fish " + theme.Name);
        m.Color = theme.Color;
        m.SpecularColor = theme.Specular;
        m.EmissionColor = theme.Details * EmissionScale;
        m.Fins = new FinLook(theme.FinTint, theme.FinAlpha, theme.Fins, theme.FinGlow);
        m.MainTexture = FishPatterns.For(theme.Pattern);
        if (theme.Skin is { } skin)
        {
            // Only its own colour: a custom colour chosen for this theme is drawn as chosen.
            m.ColorTint = skin;
            m.ColorTintFor = theme.Color;
        }
        // Tight highlights, so single scales flash rather than the whole flank; a metal morph's
        // sheen is broad, the whole flank catching the light as it turns, with a bright rim.
        float sheen = Math.Clamp(theme.Sheen, 0f, 1f);
        m.Shininess = 64f - 46f * sheen;
        m.RimStrength = 0.3f + 0.5f * sheen;
        return m;
    }

    /// <summary>An opaque colour from 0xRRGGBB, each channel divided by 255.</summary>
    public static Color Hex(int rgb) =>
        new ByteColor((byte)((rgb >> 16) & 0xFF), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF), 255);

    /// <summary>
    /// The colours that name a theme in a list, as gradient stops: its skin (the fish colour
    /// through each colour of its pattern) over most of the width, then its fin rims.
    /// </summary>
    public static IReadOnlyList<(Color Color, float Time)> Swatch(FishTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var palette = FishPatterns.Palette(theme.Pattern);
        var stops = new List<(Color, float)>();
        var c = theme.Color * (theme.Skin ?? Color.White);
        if (palette.Count == 1) stops.Add((c, 0f));
        for (int i = 0; i < palette.Count; i++)
        {
            var p = palette[i];
            stops.Add((new Color(c.R * p.X, c.G * p.Y, c.B * p.Z), palette.Count == 1 ? 0.6f : 0.7f * i / (palette.Count - 1)));
        }
        stops.Add((theme.Details, 1f));
        return stops;
    }
}
