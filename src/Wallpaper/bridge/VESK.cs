using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.bridge;

// Placeholder surface so the settings and scene code can compile against the bridge;
// the bridge work replaces every body.
public sealed class VESK : Component
{
    public static void setVESKListener(VESKListener listener) => throw new NotImplementedException();
    public static void runInUpdate(Action action) => throw new NotImplementedException();
    public static void setFPS(int fps) => throw new NotImplementedException();
    public static void setResolutionScale(float resolutionScale) => throw new NotImplementedException();

    public static void setPrefInt(string key, int value) => throw new NotImplementedException();
    public static int getPrefInt(string key, int defaultValue = 0) => throw new NotImplementedException();
    public static void setPrefFloat(string key, float value) => throw new NotImplementedException();
    public static float getPrefFloat(string key, float defaultValue = 0f) => throw new NotImplementedException();
    public static void setPrefString(string key, string? value) => throw new NotImplementedException();
    public static string? getPrefString(string key, string? defaultValue = "") => throw new NotImplementedException();
    public static void setPrefBool(string key, bool value) => throw new NotImplementedException();
    public static bool getPrefBool(string key, bool defaultValue = false) => throw new NotImplementedException();

    public static void setPreferenceName(string? name, string?[]? excludeKeys) => throw new NotImplementedException();
    public static void setPreferenceLayoutName(string? name) => throw new NotImplementedException();
    public static void setPreferenceKeysActivation(string? enabledKeys, string? disabledKeys) => throw new NotImplementedException();
    public static void setResetButtonEnabled(bool enabled) => throw new NotImplementedException();
    public static void showToast(string? label) => throw new NotImplementedException();
}
