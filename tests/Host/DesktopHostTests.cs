/*
 * Tests the desktop host through the bridge's static calls and through the events it sends back.
 * Preference calls go from the bridge to the host and into a file, which a second store then
 * reads. Events take two routes: Post queues them for the host's callback thread, and SendNow
 * delivers them on the caller's thread. Setting a listener on the bridge makes the host ready, and
 * posted events are dropped until then. The constructor must register the host before the bridge
 * component is created, because creation is when the bridge hands over its callback.
 */
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Host;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Host;

/// <summary>The desktop host behind the bridge: preferences in the file, events on the host's own thread.</summary>
[Collection("Wallpaper statics")]
public sealed class DesktopHostTests : IDisposable
{
    private readonly StoreDirectory _d = new();
    private readonly BridgeHarness _h;
    private readonly DesktopHost _host;
    private readonly RecordingListener _listener = new();

    public DesktopHostTests()
    {
        // The harness is told to supply neither host nor bridge, so the real host can be
        // registered in between.
        _h = new BridgeHarness(onHost: false, createBridge: false);
        _host = new DesktopHost(_d.Open(), _h.World.Log);
        _host.Register(_h.World.HostClasses);
        _h.BridgeObject.AddComponent<VESK>();
        // Runs the pending creation of the bridge component without a full step, so the callback
        // is in place when a test starts.
        _h.World.FlushCreation();
    }

    public void Dispose()
    {
        // The host goes first, since it still uses the harness world's class registry and log and
        // the store's directory.
        _host.Dispose();
        _h.Dispose();
        _d.Dispose();
    }

    [Fact]
    public void Registering_puts_the_bridge_on_the_host_and_hands_over_its_callback()
    {
        Assert.True(_h.World.HostClasses.IsRegistered(HostContract.MainClass));
        Assert.Equal(HostContract.CallbackInterface, _host.Callback!.InterfaceName);
        Assert.DoesNotContain(_h.Log.Entries, e => e.Level >= LogLevel.Warning);
        // Having the callback is not enough: the host counts as ready only once the wallpaper has
        // set its listener.
        Assert.False(_host.IsReady);
        VESK.setVESKListener(_listener);
        Assert.True(_host.IsReady);
    }

    [Fact]
    public void The_bridges_preference_calls_reach_the_file()
    {
        VESK.setPrefInt("Fps_key", 30);
        VESK.setPrefFloat("Scale_key", 0.75f);
        VESK.setPrefString("ThemeList_key", "1,2,3");
        VESK.setPrefString("Nothing_key", null);
        VESK.setPrefBool("Gyro_key", true);
        // Opened after the writes, so its values must come from the file and not from the host's
        // memory.
        var other = _d.Open();
        Assert.Equal(30, other.GetInt("Fps_key", 0));
        Assert.Equal(0.75f, other.GetFloat("Scale_key", 0f));
        Assert.Equal("1,2,3", other.GetString("ThemeList_key", null));
        // A stored null differs from a missing key: it reads back as null although a fallback "d"
        // is offered.
        Assert.Null(other.GetString("Nothing_key", "d"));
        Assert.True(other.GetBool("Gyro_key", false));
        Assert.Equal(30, VESK.getPrefInt("Fps_key", 60));
        // A missing key gives the caller's fallback for each of the four types.
        Assert.Equal(60, VESK.getPrefInt("Missing_key", 60));
        Assert.Equal("d", VESK.getPrefString("Missing_key", "d"));
        Assert.Equal(0.5f, VESK.getPrefFloat("Missing_key", 0.5f));
        Assert.True(VESK.getPrefBool("Missing_key", true));
    }

    [Fact]
    public void Every_method_the_desktop_host_offers_has_the_contracts_exact_signature()
    {
        var contracts = new Dictionary<string, IReadOnlyList<HostMethodSignature>>
        {
            [HostContract.MainClass] = RecordingHost.MainContract,
            [HostContract.AdsClass] = RecordingHost.AdsContract,
        };
        // The main class is appended because the host's unnamed methods belong to it; Distinct
        // drops the repeat if a method names it explicitly.
        var classes = HostClassDefinition.NamedClasses(typeof(DesktopHost)).Append(HostContract.MainClass).Distinct();
        foreach (var cls in classes)
        {
            Assert.True(contracts.TryGetValue(cls, out var list), $"'{cls}' is not a class of the host contract");
            // Keyed by method name, so a contract list with two methods of the same name would
            // throw here.
            var contract = list.ToDictionary(m => m.Name, m => m.ToString());
            // Methods without a class name are included for the main class alone. Otherwise they
            // would be checked against the ads contract too and reported as unknown there.
            var offered = HostClassDefinition.FromObject(cls, _host, includeUnnamed: cls == HostContract.MainClass).Methods.ToArray();
            foreach (var m in offered)
            {
                Assert.True(contract.TryGetValue(m.Name, out var expected), $"'{m.Name}' is not a method of {cls}");
                // Compares the whole signature as text, so a method with the right name but
                // different parameters fails.
                Assert.Equal(expected, m.ToString());
            }
        }
    }

    [Fact]
    public void A_method_the_host_does_not_offer_fails_clearly()
    {
        var ex = Assert.Throws<HostMethodNotFoundException>(() => new HostClass(_h.World.HostClasses, HostContract.MainClass).CallStatic("launchRocket"));
        Assert.Equal($"'{HostContract.MainClass}' has no method named 'launchRocket'.", ex.Message);
    }

    [Fact]
    public void Only_a_proxy_of_the_callback_interface_is_accepted()
    {
        var main = new HostClass(_h.World.HostClasses, HostContract.MainClass);
        Assert.Throws<HostArgumentException>(() => main.CallStatic("setVeskCallback", "not a proxy"));
        // The null is wrapped in an array so that it arrives as one argument; a bare null would be
        // taken as the argument list itself. Assert.Throws wants the exact exception type, so null
        // and a wrong object must fail differently.
        Assert.Throws<ArgumentException>(() => main.CallStatic("setVeskCallback", new object?[] { null }));
    }

    [Fact]
    public void Events_arrive_in_order_on_the_hosts_own_thread_never_the_callers()
    {
        VESK.setVESKListener(_listener);
        _host.Post("onPreferencesOpened");
        _host.Post("onPlayerPrefsChanged", "LightColor_key");
        _host.Post("onStateChanged", "preferences");
        _host.Post("onPreferencesClosed");
        _host.FlushEvents();
        // The state posted as "preferences" reaches the listener as PREFERENCES, so it has been
        // parsed on the way.
        Assert.Equal(new[] { "onPreferencesOpened()", "onPlayerPrefsChanged(LightColor_key)", "onStateChanged(PREFERENCES)", "onPreferencesClosed()" }, _listener.Events);
        Assert.All(_listener.Threads, t => Assert.Equal(_host.CallbackThread.ManagedThreadId, t));
        Assert.NotEqual(Environment.CurrentManagedThreadId, _host.CallbackThread.ManagedThreadId);
    }

    [Fact]
    public void A_failing_event_is_logged_and_later_events_still_arrive()
    {
        VESK.setVESKListener(_listener);
        // State names are case-sensitive: "Wallpaper" with a capital is unknown and throws inside
        // the callback. The next event fails because no such method exists, and each failure gives
        // one logged error.
        _host.Post("onStateChanged", "Wallpaper");
        _host.Post("noSuchEvent");
        _host.Post("onPreferencesOpened");
        _host.FlushEvents();
        Assert.Equal(new[] { "onPreferencesOpened()" }, _listener.Events);
        var errors = _h.Log.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.Contains("Unknown state: Wallpaper", errors[0]);
        Assert.Contains("noSuchEvent", errors[1]);
    }

    [Fact]
    public void Posted_events_before_ready_are_dropped_and_sent_ones_arrive_on_the_callers_thread()
    {
        _host.Post("onSizeChanged", 640, 480);
        _host.FlushEvents();
        // The flush rules out an event that is merely late, so a size of (0, 0) means it was
        // dropped.
        Assert.Equal((0, 0), VESK.ReportedSize);
        // SendNow works before the host is ready and has taken effect when it returns, so no flush
        // follows.
        _host.SendNow("onSizeChanged", 800, 600);
        Assert.Equal((800, 600), VESK.ReportedSize);
        Assert.Equal((800, 600), _h.Display.Resolution);
        VESK.setVESKListener(_listener);
        _host.SendNow("onSizeChanged", 1024, 768);
        // The listener was set after the 800 by 600 event, so it sees the later size alone.
        Assert.Equal(new[] { "onSizeChanged(1024, 768)" }, _listener.Events);
        Assert.Equal(Environment.CurrentManagedThreadId, _listener.Threads[0]);
        _listener.Throw = new InvalidOperationException("listener broke");
        // The listener's exception must end up in the log and not reach the caller of SendNow.
        _host.SendNow("onSizeChanged", 1, 1);
        Assert.Contains(_h.Log.Messages(LogLevel.Error), m => m.Contains("listener broke"));
    }

    [Fact]
    public void Ready_is_announced_on_the_callback_thread()
    {
        // Stays null if Ready is not raised, which fails the comparison below. The flush makes
        // sure the handler has run before the value is read.
        int? thread = null;
        _host.Ready += () => thread = Environment.CurrentManagedThreadId;
        VESK.setVESKListener(_listener);
        _host.FlushEvents();
        Assert.Equal(_host.CallbackThread.ManagedThreadId, thread);
    }

    [Fact]
    public void Disposing_the_host_unregisters_it()
    {
        _host.Dispose();
        Assert.False(_h.World.HostClasses.IsRegistered(HostContract.MainClass));
        Assert.Throws<ObjectDisposedException>(() => _host.Post("onPreferencesOpened"));
        // A second Dispose must do nothing, and the test class's own Dispose calls it once more
        // afterwards.
        _host.Dispose();
    }
}
