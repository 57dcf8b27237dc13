namespace Bettascape.Packages.Splines;

/// <summary>What a <see cref="BezierWalker"/> does at the end of its spline.</summary>
public enum TravelMode
{
    /// <summary>Stops at the end.</summary>
    Once,
    /// <summary>Starts again from the beginning (carries on round a closed spline).</summary>
    Loop,
    /// <summary>Turns round and walks back.</summary>
    PingPong,
}
