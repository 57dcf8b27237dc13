namespace Bettascape.Engine.Rendering;

/// <summary>
/// A shaft of light from the surface that a <see cref="WaterBackdrop"/> shows in its water: where
/// it enters the surface (<paramref name="X"/>, <paramref name="Z"/>), its width there and how far
/// it slants sideways per unit of depth.
/// </summary>
public readonly record struct WaterShaft(float X, float Z, float Width, float Lean);
