using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Tank;

/// <summary>One piece of the sand bed: its part of the bed, a coarse stand-in for the haze, and whether it holds the bed's far edge.</summary>
public readonly record struct SandPiece(Mesh Fine, Mesh Hazed, bool AtFarEdge);
