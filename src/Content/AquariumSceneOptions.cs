namespace Bettascape.Content;

/// <summary>What the app can choose about the authored scene when it builds it.</summary>
public sealed class AquariumSceneOptions
{
    /// <summary>Show the frame-time overlay from the start (it never holds the frame rate).</summary>
    public bool ShowFps { get; init; }
}
