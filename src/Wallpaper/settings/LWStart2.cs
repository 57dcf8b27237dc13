using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Wallpaper.settings;

/// <summary>Loads the settings at start and only then registers them as the host's listener.</summary>
public sealed class LWStart2 : Component
{
    public VESKListener? LWlistener;

    protected override void OnStart()
    {
        var prefs = AndroidPreferences.ins ?? throw new InvalidOperationException("The scene has no AndroidPreferences to load.");
        try
        {
            prefs.Init();
        }
        finally
        {
            // A load that stops on a bad stored value (its error still reaches the log) must not
            // leave the host unheard: the user could then never change the value or reset.
            LWlistener = prefs;
            VESK.setVESKListener(LWlistener);
        }
    }
}
