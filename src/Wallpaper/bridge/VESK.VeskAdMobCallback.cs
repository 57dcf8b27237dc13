/*
 * Bridges the host's ads events to the AdMobListener held in sAdMobListener. AdMobHost creates one
 * proxy when it first connects and hands it to the host, and each event then becomes one direct
 * call on the listener. Nothing passes through the main-thread queue, so a listener that must act
 * in the frame step has to use runInUpdate.
 */
using Bettascape.Engine.Interop;

namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    /// <summary>The host's ads callback interface, method for method.</summary>
    private interface IVeskAdMobCallback
    {
        #pragma warning disable IDE1006 // names the design gives
        void onAdMobLoaded(string adUnitId);
        void onAdMobFailedToLoad(string adUnitId, int errorCode);
        void onAdMobOpened(string adUnitId);
        void onAdMobLeftApplication(string adUnitId);
        void onAdMobClosed(string adUnitId);
        void onAdMobVideoStart(string adUnitId);
        void onAdMobVideoComplete(string adUnitId);
        void onAdMobVideoRewarded(string adUnitId, string type, int amount);
        void onAdMobNotReady(string adUnitId);
        #pragma warning restore IDE1006
    }

    /// <summary>Receives the host's ads events and forwards them to the ads listener unchanged.</summary>
    private sealed class VeskAdMobCallback : HostProxy, IVeskAdMobCallback
    {
        public VeskAdMobCallback() : base(AdMobCallbackInterface, typeof(IVeskAdMobCallback)) { }

        /// <summary>
        /// The field is read again for each event, so a later adMobInitialize redirects events
        /// without a new proxy. With no listener, as when a show method connects first, the event
        /// is dropped rather than kept for later.
        /// </summary>
        public void onAdMobLoaded(string adUnitId) => sAdMobListener?.onLoaded(adUnitId);

        public void onAdMobFailedToLoad(string adUnitId, int errorCode) => sAdMobListener?.onFailedToLoad(adUnitId, errorCode);

        public void onAdMobOpened(string adUnitId) => sAdMobListener?.onOpened(adUnitId);

        public void onAdMobLeftApplication(string adUnitId) => sAdMobListener?.onLeftApplication(adUnitId);

        public void onAdMobClosed(string adUnitId) => sAdMobListener?.onClosed(adUnitId);

        public void onAdMobVideoStart(string adUnitId) => sAdMobListener?.onVideoStart(adUnitId);

        public void onAdMobVideoComplete(string adUnitId) => sAdMobListener?.onVideoComplete(adUnitId);

        public void onAdMobVideoRewarded(string adUnitId, string type, int amount) => sAdMobListener?.onVideoRewarded(adUnitId, type, amount);

        public void onAdMobNotReady(string adUnitId) => sAdMobListener?.onAdMobNotReady(adUnitId);
    }
}
