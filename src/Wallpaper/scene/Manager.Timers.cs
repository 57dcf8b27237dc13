using System.Globalization;
using Bettascape.Wallpaper.settings;

namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    protected override void OnAfterStep()
    {
        // The two timers fail independently: a bad theme list entry must not hold up the refresh.
        try { RunThemeTimer(); }
        catch (Exception ex) { LogFailure(nameof(ChangeTheme), ex); }
        try { RunReloadTimer(); }
        catch (Exception ex) { LogFailure(nameof(CreateAndUpdateFishData), ex); }
    }

    /// <summary>Gives the fish a random material from the theme list and stores it; the next period starts either way.</summary>
    public void ChangeTheme()
    {
        var prefs = Prefs;
        startTimer = World.Clock.Now;
        var list = prefs.randomFishList;
        if (list is null || list.Length == 0) return;
        var entry = list[World.Random.Range(0, list.Length)];
        if (!prefs.randomFish) return;
        if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"Theme list entry \"{entry}\" is not a whole number; the fish keeps its material.");
        // Checked before the write-back: a stored bad index would break every later start-up.
        if ((uint)v >= (uint)materialsFish.Length)
            throw new ArgumentOutOfRangeException(nameof(v), v, $"Theme list entry {v} is not a fish material (0 to {materialsFish.Length - 1}); the fish keeps its material.");
        prefs.SetMaterialType(v);
        SetMaterialType(prefs.materialsFish, true);
    }

    private void RunThemeTimer()
    {
        var prefs = AndroidPreferences.ins;
        if (prefs is null || !prefs.randomFish) return;
        var now = World.Clock.Now;
        var start = startTimer;
        if (start is null)
        {
            // Switched on by the scene itself rather than through SetRandom: the period begins now.
            startTimer = now;
            return;
        }
        if ((now - start.Value).TotalSeconds >= prefs.randomTimer) ChangeTheme();
    }

    private void RunReloadTimer()
    {
        var now = World.Clock.Now;
        if (startReloadTimer is not { } start)
        {
            startReloadTimer = now;
            return;
        }
        if ((now - start).TotalSeconds < reloadTimeCount) return;
        startReloadTimer = now;
        CreateAndUpdateFishData();
    }

    private void LogFailure(string operation, Exception ex) =>
        World.Log.Error($"{SceneObject.Name}/{nameof(Manager)}.{operation}: {ex.GetType().Name}: {ex.Message}", ex);
}
