/*
 * Orientation choices that DisplaySettings stores as an int for volatile access, starting at
 * AutoRotation.
 */
namespace Bettascape.Engine.Display;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    /// <summary>Follows the device.</summary>
    AutoRotation,
}
