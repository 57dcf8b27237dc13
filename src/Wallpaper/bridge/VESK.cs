using System.Text;
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.bridge;

/// <summary>
/// The one gateway to the host plugin: connection, display defaults, resolution matching, the
/// typed preference store, the main-thread queue, the host's events and services, and the ads.
/// All state is class-level. The component's creation step captures its world's display
/// settings, log and host classes for the static operations (tests may inject them with <c>UseEngine</c>).
/// </summary>
public sealed partial class VESK : Component
{
    internal const string VeskInterfaceClass = "com.corvane.android.tessplugin.vesk.VeskInterface";
    internal const string VeskCallbackInterface = "com.corvane.android.tessplugin.vesk.VeskInterface$VeskCallback";
    internal const string AdMobInterfaceClass = "com.corvane.android.tessplugin.vesk.admob.VeskAdMobInterface";
    internal const string AdMobCallbackInterface = "com.corvane.android.tessplugin.vesk.admob.VeskAdMobInterface$VeskAdMobCallback";
    internal const string DisabledWarning = "Not running on Android: VESK will be disabled !";

    #pragma warning disable IDE1006 // names the design gives
    private static volatile float mResolutionScale = 1f;
    private static volatile int mWidth;
    private static volatile int mHeight;
    private static readonly StringBuilder builder = new();
    private static volatile HostClass? sVeskInterface;
    private static volatile HostClass? sVeskAdmobInterface;
    private static volatile VESKListener? sVESKListener;
    private static volatile AdMobListener? sAdMobListener;
    private static readonly object syncLock = new();
    private static readonly MainThreadQueue queue = new();
    #pragma warning restore IDE1006

    // The engine parts the static operations act on; captured from the world at creation.
    private static volatile DisplaySettings? _display;
    private static volatile Log? _log;
    private static volatile HostRegistry? _hostClasses;
    private static readonly Lazy<Log> FallbackLog = new(() =>
    {
        var log = new Log();
        log.AddSink(new StandardErrorSink());
        return log;
    });

    private static Log CurrentLog => _log ?? FallbackLog.Value;

    /// <summary>The platform test: a host has registered its classes with the captured world.</summary>
    private static bool IsRunningOnHost => _hostClasses?.IsRunningOnHost == true;

    protected override void OnCreate()
    {
        _display = World.Display;
        _log = World.Log;
        _hostClasses = World.HostClasses;
        if (sVeskInterface == null) init();
    }

    protected override void OnUpdate()
    {
        MatchResolution();
        DrainQueue();
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Registers the receiver of host events and tells the host that events may flow.</summary>
    public static void setVESKListener(VESKListener listener)
    #pragma warning restore IDE1006
    {
        if (sVeskInterface == null) init();
        sVESKListener = listener;
        var host = sVeskInterface;
        if (IsRunningOnHost && host != null) host.CallStatic("setReady");
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Queues an action for the next frame step; any thread.</summary>
    public static void runInUpdate(Action action)
    #pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (syncLock) queue.Enqueue(action);
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Turns vertical sync off and aims the frame loop at <paramref name="fps"/> frames per second.</summary>
    public static void setFPS(int fps)
    #pragma warning restore IDE1006
    {
        var display = _display;
        if (display == null) return;
        display.VSyncCount = 0;
        display.TargetFrameRate = fps;
    }

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>Sets the factor from surface size to render resolution; applied at the next frame step or size report.</summary>
    public static void setResolutionScale(float resolutionScale)
    #pragma warning restore IDE1006
    {
        if (!float.IsFinite(resolutionScale) || resolutionScale <= 0f)
            throw new ArgumentOutOfRangeException(nameof(resolutionScale), $"{nameof(resolutionScale)} must be finite and above 0, but is {resolutionScale}.");
        mResolutionScale = resolutionScale;
    }

    #pragma warning disable IDE1006 // names the design gives
    private static void init()
    #pragma warning restore IDE1006
    {
        var display = _display;
        if (display != null)
        {
            display.Orientation = ScreenOrientation.AutoRotation;
            display.VSyncCount = 0;
            display.TargetFrameRate = 60;
        }
        mResolutionScale = 1f;
        var hostClasses = _hostClasses;
        if (hostClasses?.IsRunningOnHost == true)
        {
            var host = new HostClass(hostClasses, VeskInterfaceClass);
            sVeskInterface = host;
            host.CallStatic("setVeskCallback", new VeskCallback());
        }
        else
        {
            CurrentLog.Warning(DisabledWarning);
        }
    }

    private static void MatchResolution()
    {
        int width = mWidth;
        int height = mHeight;
        var display = _display;
        if (width <= 0 || height <= 0 || display == null) return;
        float scale = mResolutionScale;
        int w = (int)(width * scale);
        int h = (int)(height * scale);
        // A scale too small for this surface gives no pixels; keep the resolution we have.
        if (w <= 0 || h <= 0) return;
        var current = display.Resolution;
        if (current.Width != w || current.Height != h) display.SetResolution(w, h, fullScreen: true);
    }

    private static void DrainQueue()
    {
        lock (syncLock)
            queue.Drain(static ex => CurrentLog.Error($"A queued action failed and was dropped: {ex.GetType().Name}: {ex.Message}", ex));
    }

    /// <summary>Points the static operations at these display settings, log and host classes, as the component's creation does.</summary>
    internal static void UseEngine(DisplaySettings? display, Log? engineLog, HostRegistry? hostClasses)
    {
        _display = display;
        _log = engineLog;
        _hostClasses = hostClasses;
    }

    internal static int QueuedActionCount
    {
        get { lock (syncLock) return queue.Count; }
    }

    internal static (int Width, int Height) ReportedSize => (mWidth, mHeight);

    internal static float ResolutionScale => mResolutionScale;

    internal static string EncodeBuffer => builder.ToString();

    /// <summary>Puts every class-level field back to its first value (tests).</summary>
    internal static void ResetForTests()
    {
        lock (syncLock) queue.Clear();
        mResolutionScale = 1f;
        mWidth = 0;
        mHeight = 0;
        builder.Clear();
        sVeskInterface = null;
        sVeskAdmobInterface = null;
        sVESKListener = null;
        sAdMobListener = null;
        _display = null;
        _log = null;
        _hostClasses = null;
    }
}
