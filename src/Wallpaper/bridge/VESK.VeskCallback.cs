/*
 * Carries the host's touch, state, size and preference events to the VESKListener. VESK.init
 * creates the proxy and passes it to the host with setVeskCallback. Most events go straight to the
 * listener; state and size take a detour through HostStateChanged and HostSizeChanged, which
 * convert or store the values first.
 */
using Bettascape.Engine.Interop;

namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    /// <summary>The host's callback interface, method for method.</summary>
    private interface IVeskCallback
    {
        #pragma warning disable IDE1006 // names the design gives
        void onLongPress(float x, float y);
        void onDoubleTap(float x, float y);
        void onSingleTapConfirmed(float x, float y);
        void onSingleTapUp(float x, float y);
        void onStateChanged(string? state);
        void onSizeChanged(int width, int height);
        void onPlayerPrefsReset();
        void onPlayerPrefsChanged(string key);
        void onPreferencesOpened();
        void onPreferencesClosed();
        #pragma warning restore IDE1006
    }

    /// <summary>Receives the host's events on the host's thread and forwards them to the listener.</summary>
    private sealed class VeskCallback : HostProxy, IVeskCallback
    {
        public VeskCallback() : base(VeskCallbackInterface, typeof(IVeskCallback)) { }

        /// <summary>
        /// Runs at once on the calling thread, not in the frame step; without a listener the event
        /// is lost.
        /// </summary>
        public void onLongPress(float x, float y) => sVESKListener?.onLongPress(x, y);

        public void onDoubleTap(float x, float y) => sVESKListener?.onDoubleTap(x, y);

        public void onSingleTapConfirmed(float x, float y) => sVESKListener?.onSingleTapConfirmed(x, y);

        public void onSingleTapUp(float x, float y) => sVESKListener?.onSingleTapUp(x, y);

        /// <summary>
        /// The text becomes a State only when a listener is set, so an unknown text throws only
        /// then.
        /// </summary>
        public void onStateChanged(string? state) => HostStateChanged(state);

        /// <summary>
        /// Called without a listener test because the size must be recorded either way.
        /// </summary>
        public void onSizeChanged(int width, int height) => HostSizeChanged(width, height);

        public void onPlayerPrefsReset() => sVESKListener?.onPlayerPrefsReset();

        public void onPlayerPrefsChanged(string key) => sVESKListener?.onPlayerPrefsChanged(key);

        public void onPreferencesOpened() => sVESKListener?.onPreferencesOpened();

        public void onPreferencesClosed() => sVESKListener?.onPreferencesClosed();
    }
}
