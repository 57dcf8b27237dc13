namespace Bettascape.Content.Fish;

/// <summary>
/// How a fish's fins look beside its body: the share of the detail colour in the membranes, their
/// opacity, the tail, and how much of the detail colour's glow they wear.
/// </summary>
public sealed record FinLook(float Tint, float Alpha, FinForm Form, float Glow = 1f)
{
    /// <summary>The look of a body whose material names none.</summary>
    public static readonly FinLook Default = new(0.2f, 0.8f, FinForm.Halfmoon);
}
