using Bettascape.Engine.Mathematics;

namespace Bettascape.Content.Fish;

/// <summary>
/// A betta colour morph: body colour, specular colour and the detail colour of the fin rays and
/// rims; how much of the detail colour tints the fin membranes, and how opaque the fins are; the
/// tail's shape and the skin's pattern where the morph is named for one; a tint the skin shows
/// the fish colour through, where the stored colour alone would not look like the morph; how
/// much of the detail colour's glow the fins wear (a morph named for its fins' colour wears
/// little of another); and a metallic sheen, broad highlights and a bright rim, for metal morphs.
/// </summary>
public sealed record FishTheme(string Name, Color Color, Color Specular, Color Details, float FinTint, float FinAlpha,
    FinForm Fins = FinForm.Halfmoon, FishPattern Pattern = FishPattern.Plain, Color? Skin = null, float FinGlow = 1f, float Sheen = 0f);
