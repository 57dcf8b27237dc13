/*
 * Lets the wallpaper react to host events: VESK holds one listener, set through setVESKListener,
 * and calls it directly, so work meant for the frame step belongs in runInUpdate.
 */
namespace Bettascape.Wallpaper.bridge;

/// <summary>Receives the host's events, on the host's callback thread.</summary>
public interface VESKListener
{
    void onSizeChanged(int width, int height);
    void onStateChanged(State state);
    void onScrollChanged(float scrollPosition);
    void onPlayerPrefsReset();
    void onPlayerPrefsChanged(string key);
    void onLongPress(float x, float y);
    void onDoubleTap(float x, float y);
    void onSingleTapConfirmed(float x, float y);
    void onSingleTapUp(float x, float y);
    void onPreferencesOpened();
    void onPreferencesClosed();
}
