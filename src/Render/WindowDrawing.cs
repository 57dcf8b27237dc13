namespace Bettascape.Render;

/// <summary>How the scene reaches the window when the render size equals the window size.</summary>
public enum WindowDrawing
{
    /// <summary>Straight into the window, except a multisampled one on software GL, which goes through the offscreen target.</summary>
    Auto,
    /// <summary>Always through the offscreen target, scaled to the window.</summary>
    Offscreen,
    /// <summary>Straight into the window whenever the sizes match.</summary>
    Direct,
}
