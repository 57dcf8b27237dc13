using Bettascape.Wallpaper.settings;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>The settings the motion components read, all from the settings component's single instance.</summary>
/// <remarks>A missing settings component fails here with a null-reference error, which the frame loop logs.</remarks>
internal static class MotionSettings
{
    public static bool IsVisible => AndroidPreferences.ins!.isVisible;

    public static bool CameraGyroMove => AndroidPreferences.ins!.cameraGyroMove;

    public static bool FishTarget => AndroidPreferences.ins!.fishTarget;
}
