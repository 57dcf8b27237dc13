using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Content.Rig;

/// <summary>
/// Fits the target paths to the screen's shape: on a tall screen they narrow to what the camera
/// sees across the middle of the tank and use more of its height, so the target, and the fish
/// chasing it, stay in view and fill a portrait screen too.
/// </summary>
public sealed class PathFit : Component
{
    /// <summary>Half the paths' width as built.</summary>
    public float HalfWidth { get; set; } = 1.6f;

    /// <summary>Room kept free at each side for the fish's body and tail.</summary>
    public float Margin { get; set; } = 0.75f;

    /// <summary>Distance from the camera to the middle of the paths.</summary>
    public float Depth { get; set; } = 6.2f;

    protected override void OnAfterStep()
    {
        var cam = World.MainCamera;
        if (cam is null) return;
        float visible = cam.HalfHeightAt(Depth) * cam.Aspect - Margin;
        float k = Math.Clamp(visible / HalfWidth, 0.35f, 1f);
        // Height to spare above and below the paths' own reach, shared out up to 1.7 times.
        float tall = Math.Clamp((cam.HalfHeightAt(Depth) - 0.7f) / 0.8f, 1f, 1.7f);
        var s = Transform.LocalScale;
        if (MathF.Abs(s.X - k) > 1e-3f || MathF.Abs(s.Y - tall) > 1e-3f) Transform.LocalScale = new Vector3(k, tall, 1f);
    }
}
