/*
 * Tests the ads half of the VESK bridge against a recording host that notes each call and can send
 * events back. Calls go from VESK to the host's ads class, which is connected on first use; events
 * return through a callback proxy to the listener given to adMobInitialize. VESK is static, so the
 * tests share a collection, while xUnit creates a new harness and listener for every case.
 */
using Bettascape.Engine.Interop;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

[Collection("Wallpaper statics")]
public sealed class VeskAdsTests : IDisposable
{
    private readonly BridgeHarness _h = new();
    private readonly RecordingAdMobListener _ads = new();

    public void Dispose() => _h.Dispose();

    private RecordingHost Host => _h.Host!;

    /// <summary>
    /// Keeps only calls to the ads class, with their arguments, because connecting it also calls
    /// the main class.
    /// </summary>
    private string[] AdsCalls() => Host.Calls.Where(c => c.ClassName == RecordingHost.AdsClass).Select(c => c.ToString()).ToArray();

    [Theory]
    [InlineData(null, null, new[] { "adMobInitialize()" })]
    [InlineData(null, "rv", new[] { "adMobInitialize()", "adMobLoadRewardedVideoAd(\"rv\")" })]
    [InlineData("in", null, new[] { "adMobInitialize()", "adMobLoadInterstitialAd(\"in\")" })]
    [InlineData("in", "rv", new[] { "adMobInitialize()", "adMobLoadInterstitialAd(\"in\")", "adMobLoadRewardedVideoAd(\"rv\")" })]
    public void adMobInitialize_connects_the_ads_class_once_then_initialises_and_loads(string? interstitial, string? rewarded, string[] expected)
    {
        VESK.adMobInitialize(_ads, interstitial, rewarded);
        // The expected texts are cut at the bracket to bare method names, and the callback
        // registration has to come before all of them.
        Assert.Equal(new[] { "setVeskAdMobCallback" }.Concat(expected.Select(e => e[..e.IndexOf('(')])),
            Host.Calls.Where(c => c.ClassName == RecordingHost.AdsClass).Select(c => c.Method));
        // Skips the callback registration, whose argument is checked through its interface name
        // instead.
        Assert.Equal(expected, AdsCalls().Skip(1));
        Assert.Equal("com.corvane.android.tessplugin.vesk.admob.VeskAdMobInterface$VeskAdMobCallback", Host.AdMobCallback!.InterfaceName);
    }

    [Fact]
    public void Connecting_the_ads_class_reinitialises_the_bridge_once_and_later_calls_go_straight_to_it()
    {
        // Drops the calls made while the harness created the bridge, so the setVeskCallback seen
        // below comes from connecting the ads class.
        Host.ClearCalls();
        VESK.adMobInitialize(_ads, null, null);
        VESK.adMobShowInterstitial();
        VESK.adMobShowRewardedVideo();
        // A second initialisation reaches the host again but registers no callback again.
        VESK.adMobInitialize(_ads, null, null);
        Assert.Equal(new[] { "setVeskCallback", "setVeskAdMobCallback", "adMobInitialize", "adMobShowInterstitial", "adMobShowRewardedVideo", "adMobInitialize" },
            Host.MethodNames);
    }

    /// <summary>
    /// Pairs each host event with the listener call it must cause. Most names lose their AdMob part
    /// on the way, but onAdMobNotReady keeps it.
    /// </summary>
    public static TheoryData<string, object?[], string> Events => new()
    {
        { "onAdMobLoaded", new object?[] { "u" }, "onLoaded(u)" },
        { "onAdMobFailedToLoad", new object?[] { "u", 3 }, "onFailedToLoad(u, 3)" },
        { "onAdMobOpened", new object?[] { "u" }, "onOpened(u)" },
        { "onAdMobLeftApplication", new object?[] { "u" }, "onLeftApplication(u)" },
        { "onAdMobClosed", new object?[] { "u" }, "onClosed(u)" },
        { "onAdMobVideoStart", new object?[] { "u" }, "onVideoStart(u)" },
        { "onAdMobVideoComplete", new object?[] { "u" }, "onVideoComplete(u)" },
        { "onAdMobVideoRewarded", new object?[] { "u", "coins", 10 }, "onVideoRewarded(u, coins, 10)" },
        { "onAdMobNotReady", new object?[] { "u" }, "onAdMobNotReady(u)" },
    };

    [Theory, MemberData(nameof(Events))]
    public void Ads_events_reach_the_listener_unchanged(string method, object?[] args, string expected)
    {
        VESK.adMobInitialize(_ads, null, null);
        // No world step follows, so the event must reach the listener directly from the host's
        // thread instead of waiting for a frame.
        RecordingHost.OnOtherThread(() => Host.SendAdMob(method, args));
        Assert.Equal(new[] { expected }, _ads.Events);
    }

    [Theory, MemberData(nameof(Events))]
    public void Ads_events_without_a_listener_are_dropped_and_a_later_listener_gets_only_later_ones(string method, object?[] args, string expected)
    {
        // Showing an ad connects the ads class without setting a listener, so the callback exists
        // but has nobody to pass events to.
        VESK.adMobShowInterstitial();
        Assert.Null(Record.Exception(() => Host.SendAdMob(method, args)));
        VESK.adMobInitialize(_ads, null, null);
        Host.SendAdMob(method, args);
        // A single entry proves that the first event was dropped and not queued for the new
        // listener.
        Assert.Equal(new[] { expected }, _ads.Events);
    }

    [Fact]
    public void The_ads_proxy_refuses_undeclared_methods_and_wrong_types()
    {
        VESK.adMobInitialize(_ads, null, null);
        // This is the listener's own method name; the proxy accepts only the names its host
        // interface declares, such as onAdMobLoaded.
        Assert.Throws<HostMethodNotFoundException>(() => Host.SendAdMob("onLoaded", "u"));
        // The amount must be an int, and a float is refused rather than converted.
        Assert.Throws<HostArgumentException>(() => Host.SendAdMob("onAdMobVideoRewarded", "u", "coins", 10f));
        Assert.Empty(_ads.Events);
    }

    [Fact]
    public void The_listener_stays_registered_when_an_ads_call_fails()
    {
        Host.FailOn("adMobInitialize", new InvalidOperationException("ads down"));
        Assert.Throws<InvalidOperationException>(() => VESK.adMobInitialize(_ads, "in", "rv"));
        // The exception leaves adMobInitialize before either load call is made.
        Assert.DoesNotContain("adMobLoadInterstitialAd", Host.MethodNames);
        // The event still arrives, so the listener must be stored and the callback registered
        // before the host is asked to initialise.
        Host.SendAdMob("onAdMobNotReady", "in");
        Assert.Equal(new[] { "onAdMobNotReady(in)" }, _ads.Events);
    }

    [Fact]
    public void A_later_initialisation_replaces_the_listener()
    {
        var second = new RecordingAdMobListener();
        VESK.adMobInitialize(_ads, null, null);
        VESK.adMobInitialize(second, null, null);
        Host.SendAdMob("onAdMobClosed", "u");
        Assert.Empty(_ads.Events);
        Assert.Equal(new[] { "onClosed(u)" }, second.Events);
    }

    [Fact]
    public void A_host_without_an_ads_class_fails_clearly_and_is_asked_again_next_time()
    {
        // Takes the full host away first, so that the replacement, which has a main class only, is
        // the one VESK finds.
        _h.Host!.Dispose();
        using var mainOnly = new RecordingHost(_h.World.HostClasses, withAds: false);
        var ex = Assert.Throws<HostClassNotFoundException>(() => VESK.adMobInitialize(_ads, null, null));
        Assert.Equal(RecordingHost.AdsClass, ex.ClassName);
        // Failing again shows that the missing class is looked up anew and the first failure is
        // not remembered as a connection.
        Assert.Throws<HostClassNotFoundException>(() => VESK.adMobShowInterstitial());
    }
}
