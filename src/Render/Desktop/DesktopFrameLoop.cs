using Raylib_cs;

namespace Bettascape.Render.Desktop;

/// <summary>
/// The desktop wallpaper's frame loop: draws while the wallpaper can be seen, at the idle-aware
/// frame rate; while it cannot, draws nothing and sleeps, waking only to keep the window alive.
/// </summary>
public static class DesktopFrameLoop
{
    private static readonly TimeSpan InvisibleSleep = TimeSpan.FromMilliseconds(250);

    /// <summary>Runs until <paramref name="stop"/> is set or the window is closed.</summary>
    public static void Run(DesktopSession session, WaitHandle stop, int setting, Action? drawScene = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(stop);
        int appliedRate = -1;
        while (!stop.WaitOne(0) && !Raylib.WindowShouldClose())
        {
            if (!session.Visibility.IsVisible)
            {
                Raylib.PollInputEvents();
                stop.WaitOne(InvisibleSleep);
                continue;
            }
            session.UpdatePointer();
            int rate = session.FrameRate(setting);
            if (rate != appliedRate)
            {
                Raylib.SetTargetFPS(rate);
                appliedRate = rate;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(4, 18, 32, 255));
            drawScene?.Invoke();
            Raylib.EndDrawing();
        }
    }
}
