using Bettascape.Engine.Mathematics;

namespace Bettascape.Content.Fish;

/// <summary>
/// A betta colour morph: body colour, specular colour and the detail colour of the fin rays and
/// rims; how much of the detail colour tints the fin membranes, and how opaque the fins are.
/// </summary>
public sealed record FishTheme(string Name, Color Color, Color Specular, Color Details, float FinTint, float FinAlpha);
