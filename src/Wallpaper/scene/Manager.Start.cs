/*
 * Lays the loaded settings on the scene and starts the periods that the after-step timers measure.
 * AndroidPreferences.Init calls Init last, after reading every setting. A step that throws, for
 * example on a missing scene reference, leaves the later ones undone.
 */
namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    /// <summary>Lays every loaded setting onto the scene, in a fixed order.</summary>
    public void Init()
    {
        var prefs = Prefs;
        SetFishDistance(prefs.fishDistance);
        SetRandom();
        SetSpeedGyro(prefs.gyroPower);
        SetSpeedCamera(prefs.cameraPower);
        SetMaterialType(prefs.materialsFish, false);
        Require(camera, nameof(camera)).BackgroundColor = prefs.backgoundColor;
        Require(lightColor, nameof(lightColor)).Color = prefs.lightColor;
        // Must come after SetMaterialType, which drops the renderers' own material copies and any
        // colours set on them.
        if (prefs.customFishColors)
        {
            SetFishColor(prefs.fishColor);
            SetFishSpecularColor(prefs.fishSpecularColor);
            SetFishDetailColor(prefs.fishDetailsColor);
        }
        SetTargetPath(prefs.targetPaths);
        SetTouchCircle(prefs.touchFishCircle);
        SetColorGradientType(prefs.colorGradient);
        Require(fishParticle, nameof(fishParticle)).Active = prefs.fishParticle;
        Require(bubbles, nameof(bubbles)).Active = prefs.bubbles;
        SetFishTargetON(prefs.fishTarget);
        SetFishTargetColor(prefs.fishTargetColor);
        SetTouchFishCircleColor(prefs.touchFishCircleColor);
        StartReloadFishTimer();
    }

    /// <summary>Starts a fresh theme period if the automatic theme change is on. Safe on the host's thread.</summary>
    public void SetRandom()
    {
        // With the setting off the old start stays, but RunThemeTimer returns before reading it.
        if (Prefs.randomFish) startTimer = World.Clock.Now;
    }

    public void StartReloadFishTimer() => startReloadTimer = World.Clock.Now;
}
