using Bettascape.Engine.Scene;

namespace Bettascape.Packages.Splines;

/// <summary>A Bezier spline through points (placeholder; the splines work fills it).</summary>
public sealed class BezierSpline : Component;
