using System.Globalization;
using Bettascape.Engine.Mathematics;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;

namespace Bettascape.Wallpaper.settings;

public sealed partial class AndroidPreferences
{
    internal const string PreferenceName = "vesk_preferences_pro";
    internal const string PreferenceLayoutName = "vesk_preference_activity_layout_pro";

    internal const string DefaultFps = "60";
    internal const string DefaultRandomTimer = "86400";
    internal const string DefaultPower = "2";
    internal const string DefaultIndex = "0";
    internal const string DefaultRandomFishList = "0,1,2,3,4,5,6,7,8,9,10";
    internal const string DefaultBackgroundColor = "000000";
    internal const string DefaultLightColor = "FFFFFF";
    internal const string DefaultFishColor = "00B5FF";
    internal const string DefaultFishSpecularColor = "001735";
    internal const string DefaultFishDetailsColor = "BF3800";
    internal const string DefaultMarkerColor = "B8FFFD";

    /// <summary>Reads every setting from the store with its default, selects the settings screen and lays the values onto the scene.</summary>
    public void Init()
    {
        VESK.setResetButtonEnabled(false);

        FPS = ReadInt(FPS_key, DefaultFps);
        World.Display.TargetFrameRate = FPS;

        VESK.setPreferenceName(PreferenceName, null);
        VESK.setPreferenceLayoutName(PreferenceLayoutName);

        randomTimer = ReadInt(randomTimer_key, DefaultRandomTimer);

        randomFish = VESK.getPrefBool(randomFish_key, false);
        cameraGyroMove = VESK.getPrefBool(cameraGyroMove_key, true);
        cameraMove = VESK.getPrefBool(cameraMove_key, false);
        cameraGyroMoveAuto = VESK.getPrefBool(cameraGyroMoveAuto_key, false);
        customFishColors = VESK.getPrefBool(customFishColors_key, false);
        touchFishCircle = VESK.getPrefBool(touchFishCircle_key, true);
        bubbles = VESK.getPrefBool(bubbles_key, true);
        fishParticle = VESK.getPrefBool(fishParticle_key, true);
        fishTarget = VESK.getPrefBool(fishTarget_key, true);

        gyroPower = ReadInt(gyroPower_key, DefaultPower);
        cameraPower = ReadInt(cameraPower_key, DefaultPower);

        backgoundColor = ReadColor(backgroundColor_key, DefaultBackgroundColor);
        lightColor = ReadColor(lightColor_key, DefaultLightColor);
        fishColor = ReadColor(fishColor_key, DefaultFishColor);
        fishSpecularColor = ReadColor(fishSpecularColor_key, DefaultFishSpecularColor);
        fishDetailsColor = ReadColor(fishDetailsColor_key, DefaultFishDetailsColor);
        fishTargetColor = ReadColor(fishTargetColor_key, DefaultMarkerColor);
        touchFishCircleColor = ReadColor(touchFishCircleColor_key, DefaultMarkerColor);

        colorGradient = ReadInt(colorGradient_key, DefaultIndex);
        materialsFish = ReadInt(materialsFish_key, DefaultIndex);
        fishDistance = ReadInt(fishDistance_key, DefaultIndex);
        targetPaths = ReadInt(targetPaths_key, DefaultIndex);

        randomFishList = SplitList(VESK.getPrefString(randomFishList_key, DefaultRandomFishList));

        var manager = Manager.ins ?? throw new InvalidOperationException("The scene has no Manager to take the loaded settings.");
        manager.Init();
    }

    /// <summary>The theme list text cut at every ",": empty pieces stay, nothing is trimmed.</summary>
    internal static string[] SplitList(string? text) => text is null ? [] : text.Split(',');

    /// <summary>A stored decimal integer text: white space around it and a leading sign allowed.</summary>
    internal static bool TryParseSetting(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static int ParseDefault(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    // A stored text that is not a whole number (a hand edit of the store) must not stop the
    // load half-way, which would leave the scene uninitialised and the host unheard: the
    // setting falls back to its default, as if the store held nothing, and the log says so.
    private int ReadInt(string key, string defaultText)
    {
        var text = VESK.getPrefString(key, defaultText);
        if (TryParseSetting(text, out int value)) return value;
        EngineLog?.Error($"Setting \"{key}\" holds {Describe(text)}, which is not a whole number; using its default {defaultText}.");
        return ParseDefault(defaultText);
    }

    private static Color ReadColor(string key, string defaultDigits) =>
        ToColor(VESK.getPrefInt(key, HexToInt(defaultDigits)));

    private static string Describe(string? text) => text is null ? "no text" : $"\"{text}\"";
}
