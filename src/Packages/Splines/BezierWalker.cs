using Bettascape.Engine.Scene;

namespace Bettascape.Packages.Splines;

/// <summary>Moves its object along a spline (placeholder; the splines work fills it).</summary>
public sealed class BezierWalker : Component
{
    public BezierSpline? Spline { get; set; }
}
