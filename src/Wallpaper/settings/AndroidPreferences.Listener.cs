/*
 * Takes the host's callbacks and turns a changed preference key into a new field value and, where
 * the scene shows it, a piece of work for the frame loop. onPlayerPrefsChanged finds the key,
 * reads the store and sets the field on the calling thread, then passes a lambda to Enqueue. The
 * lambda reads the field again when it runs, so after two quick changes both pieces of work may
 * apply the newer value. The reset key takes another way: ResetAll rewrites the store and queues
 * Init, which loads everything afresh.
 */
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;

namespace Bettascape.Wallpaper.settings;

public sealed partial class AndroidPreferences
{
    internal const string ResetToast = "RESET ALL SETTINGS DONE";

    /// <summary>
    /// The new size itself is not used: the camera is put back at the distance of the current
    /// level.
    /// </summary>
    public void onSizeChanged(int width, int height) => Enqueue(m => m.SetFishDistance(fishDistance));

    /// <summary>
    /// Any state other than INVISIBLE counts as visible.
    /// </summary>
    public void onStateChanged(State state) => isVisible = state != State.INVISIBLE;

    public void onScrollChanged(float scrollPosition) { }

    /// <summary>
    /// A reset is acted on through reset_pref in onPlayerPrefsChanged, so nothing is done here.
    /// </summary>
    public void onPlayerPrefsReset() { }

    public void onLongPress(float x, float y) { }

    public void onDoubleTap(float x, float y) { }

    public void onSingleTapConfirmed(float x, float y) { }

    public void onSingleTapUp(float x, float y) { }

    public void onPreferencesOpened() { }

    public void onPreferencesClosed() { }

    /// <summary>Reads a changed setting back from the store, keeps it, and hands its scene work to the frame loop.</summary>
    public void onPlayerPrefsChanged(string key)
    {
        // A key that matches no branch below is ignored as well, without a log entry.
        if (key is null) return;

        // The change of this key is itself the request; its stored value is not read.
        if (key == reset_pref)
        {
            ResetAll();
        }
        else if (key == cameraGyroMove_key)
        {
            cameraGyroMove = VESK.getPrefBool(key, true);
            Enqueue(m =>
            {
                // SetCameraInit runs only when the movement is switched on, but the distance is
                // set in both cases and comes last, so the rig ends at the chosen level.
                if (cameraGyroMove) m.SetCameraInit();
                m.SetFishDistance(fishDistance);
            });
        }
        else if (key == cameraGyroMoveAuto_key)
        {
            cameraGyroMoveAuto = VESK.getPrefBool(key, true);
        }
        else if (key == cameraMove_key)
        {
            cameraMove = VESK.getPrefBool(key, true);
        }
        else if (key == FPS_key)
        {
            // The return has to come before the assignment: a failed parse leaves 0 in fps. With
            // "abc" stored, both FPS and the display keep their former rate.
            if (!TryReadChangedInt(key, DefaultFps, out int fps)) return;
            FPS = fps;
            // The display settings are plain values that any thread may set.
            World.Display.VSyncCount = 0;
            World.Display.TargetFrameRate = fps;
        }
        else if (key == customFishColors_key)
        {
            customFishColors = VESK.getPrefBool(key, false);
            Enqueue(m =>
            {
                // Tested when the work runs, so switching the option on and off again before the
                // next frame applies no colours. Switching it off does nothing to the scene here.
                if (!customFishColors) return;
                m.SetFishColor(fishColor);
                m.SetFishSpecularColor(fishSpecularColor);
                m.SetFishDetailColor(fishDetailsColor);
            });
        }
        else if (key == touchFishCircle_key)
        {
            touchFishCircle = VESK.getPrefBool(key, true);
            Enqueue(m => m.SetTouchCircle(touchFishCircle));
        }
        else if (key == bubbles_key)
        {
            bubbles = VESK.getPrefBool(key, true);
            Enqueue(m => m.SetBubbles(bubbles));
        }
        else if (key == fishParticle_key)
        {
            fishParticle = VESK.getPrefBool(key, true);
            Enqueue(m =>
            {
                m.SetFishParticle(fishParticle);
                // The gradient is applied again after the particles are switched on; when they are
                // switched off it is left alone.
                if (fishParticle) m.SetColorGradientType(colorGradient);
            });
        }
        else if (key == fishTarget_key)
        {
            fishTarget = VESK.getPrefBool(key, true);
            Enqueue(m => m.SetFishTargetON(fishTarget));
        }
        else if (key == colorGradient_key)
        {
            if (!TryReadChangedInt(key, DefaultIndex, out int v)) return;
            colorGradient = v;
            Enqueue(m => m.SetColorGradientType(colorGradient));
        }
        else if (key == randomTimer_key)
        {
            if (!TryReadChangedInt(key, DefaultRandomTimer, out int v)) return;
            randomTimer = v;
            // Called directly, not queued, because SetRandom only stores a start time in one
            // atomic write. The new length counts from now: going from 86400 to 60 gives the next
            // theme 60 seconds after this change, not at once.
            RequireManager().SetRandom();
        }
        else if (key == randomFish_key)
        {
            randomFish = VESK.getPrefBool(key, false);
            RequireManager().SetRandom();
        }
        else if (key == randomFishList_key)
        {
            // The pieces are not checked here. "0,,2" becomes "0", "" and "2", and the empty one
            // is reported only when ChangeTheme draws it.
            randomFishList = SplitList(VESK.getPrefString(key, DefaultRandomFishList));
        }
        else if (key == gyroPower_key)
        {
            if (!TryReadChangedInt(key, DefaultPower, out int v)) return;
            gyroPower = v;
            Enqueue(m => m.SetSpeedGyro(gyroPower));
        }
        else if (key == cameraPower_key)
        {
            if (!TryReadChangedInt(key, DefaultPower, out int v)) return;
            cameraPower = v;
            Enqueue(m => m.SetSpeedCamera(cameraPower));
        }
        else if (key == backgroundColor_key)
        {
            backgoundColor = ReadColor(key, DefaultBackgroundColor);
            Enqueue(m => m.SetBackgroundColor(backgoundColor));
        }
        else if (key == lightColor_key)
        {
            lightColor = ReadColor(key, DefaultLightColor);
            Enqueue(m => m.SetLightColor(lightColor));
        }
        else if (key == fishColor_key)
        {
            fishColor = ReadColor(key, DefaultFishColor);
            // The colour is kept even while custom colours are off; the customFishColors_key
            // branch applies it when they are switched on.
            if (customFishColors) Enqueue(m => m.SetFishColor(fishColor));
        }
        else if (key == fishSpecularColor_key)
        {
            fishSpecularColor = ReadColor(key, DefaultFishSpecularColor);
            if (customFishColors) Enqueue(m => m.SetFishSpecularColor(fishSpecularColor));
        }
        else if (key == fishDetailsColor_key)
        {
            fishDetailsColor = ReadColor(key, DefaultFishDetailsColor);
            if (customFishColors) Enqueue(m => m.SetFishDetailColor(fishDetailsColor));
        }
        else if (key == fishTargetColor_key)
        {
            fishTargetColor = ReadColor(key, DefaultMarkerColor);
            Enqueue(m => m.SetFishTargetColor(fishTargetColor));
        }
        else if (key == touchFishCircleColor_key)
        {
            touchFishCircleColor = ReadColor(key, DefaultMarkerColor);
            Enqueue(m => m.SetTouchFishCircleColor(touchFishCircleColor));
        }
        else if (key == materialsFish_key)
        {
            if (!TryReadChangedInt(key, DefaultIndex, out int v)) return;
            materialsFish = v;
            // Passes true as ChangeTheme does, whereas Manager.Init passes false at load.
            Enqueue(m => m.SetMaterialType(materialsFish, true));
        }
        else if (key == targetPaths_key)
        {
            if (!TryReadChangedInt(key, DefaultIndex, out int v)) return;
            targetPaths = v;
            Enqueue(m => m.SetTargetPath(targetPaths));
        }
        else if (key == fishDistance_key)
        {
            if (!TryReadChangedInt(key, DefaultIndex, out int v)) return;
            fishDistance = v;
            Enqueue(m => m.SetFishDistance(fishDistance));
        }
    }

    // Writes every default back in the order of the load, tells the user, and re-loads at the next frame.
    private void ResetAll()
    {
        // Each value must be written in the form Init reads it: whole numbers as decimal text,
        // flags as bool and colours as int. A new setting needs its line here too, or a reset
        // leaves its stored value as it was.
        VESK.setPrefString(FPS_key, DefaultFps);
        VESK.setPrefString(randomTimer_key, DefaultRandomTimer);
        VESK.setPrefBool(randomFish_key, false);
        VESK.setPrefBool(cameraGyroMove_key, true);
        VESK.setPrefBool(cameraMove_key, false);
        VESK.setPrefBool(cameraGyroMoveAuto_key, false);
        VESK.setPrefBool(customFishColors_key, false);
        VESK.setPrefBool(touchFishCircle_key, true);
        VESK.setPrefBool(bubbles_key, true);
        VESK.setPrefBool(fishParticle_key, true);
        VESK.setPrefBool(fishTarget_key, true);
        VESK.setPrefString(gyroPower_key, DefaultPower);
        VESK.setPrefString(cameraPower_key, DefaultPower);
        // HexToInt puts "FF" in front, so "000000" is stored as 0xFF000000, which is -16777216 as
        // an int, and "FFFFFF" as -1.
        VESK.setPrefInt(backgroundColor_key, HexToInt(DefaultBackgroundColor));
        VESK.setPrefInt(lightColor_key, HexToInt(DefaultLightColor));
        VESK.setPrefInt(fishColor_key, HexToInt(DefaultFishColor));
        VESK.setPrefInt(fishSpecularColor_key, HexToInt(DefaultFishSpecularColor));
        VESK.setPrefInt(fishDetailsColor_key, HexToInt(DefaultFishDetailsColor));
        VESK.setPrefInt(fishTargetColor_key, HexToInt(DefaultMarkerColor));
        VESK.setPrefInt(touchFishCircleColor_key, HexToInt(DefaultMarkerColor));
        VESK.setPrefString(colorGradient_key, DefaultIndex);
        VESK.setPrefString(materialsFish_key, DefaultIndex);
        VESK.setPrefString(fishDistance_key, DefaultIndex);
        VESK.setPrefString(targetPaths_key, DefaultIndex);
        VESK.setPrefString(randomFishList_key, DefaultRandomFishList);
        VESK.showToast(ResetToast);
        // Init goes on to change the scene, so it must run on the frame loop and after the writes
        // above. Until then the fields keep their old values.
        VESK.runInUpdate(Init);
    }

    // A malformed stored text (a hand edit or the prefs command) is reported in the log and the
    // setting keeps its current value; the host's thread and every other setting go on unharmed.
    private bool TryReadChangedInt(string key, string defaultText, out int value)
    {
        // Accepts " 12 " and "-5", and refuses "1.5", an empty text and anything beyond the int
        // range, such as 99999999999. The refusal is logged only if the component has a
        // GameObject, as EngineLog is null otherwise.
        var text = VESK.getPrefString(key, defaultText);
        if (TryParseSetting(text, out value)) return true;
        EngineLog?.Error($"Setting \"{key}\" changed to {Describe(text)}, which is not a whole number; the setting keeps its value.");
        return false;
    }

    // The action resolves the scene manager and reads the settings when it runs on the frame loop.
    private static void Enqueue(Action<Manager> work) => VESK.runInUpdate(() => work(RequireManager()));

    /// <summary>
    /// Throws until Manager.OnCreate has set the instance. Through Enqueue that happens on the
    /// frame loop; from the randomTimer and randomFish branches it happens in the host's callback,
    /// after the field has been set.
    /// </summary>
    private static Manager RequireManager() =>
        Manager.ins ?? throw new InvalidOperationException("The scene has no Manager to apply the setting to.");
}
