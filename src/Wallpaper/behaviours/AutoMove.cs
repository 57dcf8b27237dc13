using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Shows the touch marker under the finger at the fish's depth.</summary>
public sealed class AutoMove : Component
{
    public GameObject? targetTouch;
    public GameObject? fish;
}
