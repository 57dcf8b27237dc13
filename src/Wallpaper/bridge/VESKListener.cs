/*
 * Declares the callbacks by which a host reports size, state, scroll, preference and touch events;
 * an implementer supplies all the behaviour.
 */
namespace Bettascape.Wallpaper.bridge;

#pragma warning disable IDE1006 // names the design gives
/// <summary>Receives the host's events, on the host's callback thread.</summary>
public interface VESKListener
#pragma warning restore IDE1006
{
    #pragma warning disable IDE1006 // names the design gives
    void onSizeChanged(int width, int height);
    void onStateChanged(State state);
    void onScrollChanged(float scrollPosition);
    void onPlayerPrefsReset();
    /// <summary>
    /// Only the key arrives, not the new value, so an implementer needing the value must read it
    /// separately.
    /// </summary>
    void onPlayerPrefsChanged(string key);
    void onLongPress(float x, float y);
    void onDoubleTap(float x, float y);
    void onSingleTapConfirmed(float x, float y);
    void onSingleTapUp(float x, float y);
    void onPreferencesOpened();
    void onPreferencesClosed();
    #pragma warning restore IDE1006
}
