/*
 * Checks the bridge's outgoing side against a recording host that keeps each call's class, method,
 * argument kinds and values. One table lists the operations with the call expected from each, and
 * a second test compares the table with the host's declared methods so that none is left out. The
 * other tests use the host as a small preference store, to show that results, nulls and exceptions
 * pass through the bridge unchanged. Connecting already makes one call, so tests that look at
 * single calls must clear the record first or allow for it.
 */
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>Every host call goes out with its exact name, argument order and host value kinds.</summary>
[Collection("Wallpaper statics")]
public sealed class VeskHostCallTests : IDisposable
{
    private readonly BridgeHarness _h = new();

    public void Dispose() => _h.Dispose();

    private RecordingHost Host => _h.Host!;

    /// <summary>
    /// The columns are a label for messages, the call to make, the host method, the argument kinds
    /// and the values. The host's name is not always the bridge's: setPrefBool goes out as
    /// setPrefBoolean, and setVESKListener as setReady. A null argument has the kind "null" and not
    /// "String". The default rows pin what is sent when the caller leaves the default out, such as
    /// 0 or false.
    /// </summary>
    public static TheoryData<string, Action, string, string, object?[]> Calls => new()
    {
        { "setPrefInt", () => VESK.setPrefInt("K", 7), "setPrefInt", "String, int", new object?[] { "K", 7 } },
        { "getPrefInt", () => VESK.getPrefInt("K", 9), "getPrefInt", "String, int", new object?[] { "K", 9 } },
        { "getPrefInt default", () => VESK.getPrefInt("K"), "getPrefInt", "String, int", new object?[] { "K", 0 } },
        { "setPrefFloat", () => VESK.setPrefFloat("K", 1.25f), "setPrefFloat", "String, float", new object?[] { "K", 1.25f } },
        { "getPrefFloat", () => VESK.getPrefFloat("K", -2.5f), "getPrefFloat", "String, float", new object?[] { "K", -2.5f } },
        { "getPrefFloat default", () => VESK.getPrefFloat("K"), "getPrefFloat", "String, float", new object?[] { "K", 0f } },
        { "setPrefString", () => VESK.setPrefString("K", "v"), "setPrefString", "String, String", new object?[] { "K", "v" } },
        { "setPrefString null", () => VESK.setPrefString("K", null), "setPrefString", "String, null", new object?[] { "K", null } },
        { "getPrefString", () => VESK.getPrefString("K", "d"), "getPrefString", "String, String", new object?[] { "K", "d" } },
        { "getPrefString default", () => VESK.getPrefString("K"), "getPrefString", "String, String", new object?[] { "K", "" } },
        { "setPrefBool", () => VESK.setPrefBool("K", true), "setPrefBoolean", "String, boolean", new object?[] { "K", true } },
        { "getPrefBool", () => VESK.getPrefBool("K", true), "getPrefBoolean", "String, boolean", new object?[] { "K", true } },
        { "getPrefBool default", () => VESK.getPrefBool("K"), "getPrefBoolean", "String, boolean", new object?[] { "K", false } },
        { "setPreferenceName", () => VESK.setPreferenceName("vesk_preferences_pro", ["a", "bc"]), "setPreferenceName", "String, String", new object?[] { "vesk_preferences_pro", "2:1:2:abc" } },
        { "setPreferenceName one key", () => VESK.setPreferenceName("p", ["Reset_pref"]), "setPreferenceName", "String, String", new object?[] { "p", "Reset_pref" } },
        { "setPreferenceName no keys", () => VESK.setPreferenceName("p", null), "setPreferenceName", "String, null", new object?[] { "p", null } },
        { "setPreferenceLayoutName", () => VESK.setPreferenceLayoutName("vesk_preference_activity_layout_pro"), "setPreferenceLayoutName", "String", new object?[] { "vesk_preference_activity_layout_pro" } },
        { "setPreferenceKeysActivation", () => VESK.setPreferenceKeysActivation("2:1:1:ab", "x"), "setPreferenceKeysActivation", "String, String", new object?[] { "2:1:1:ab", "x" } },
        { "setResetButtonEnabled", () => VESK.setResetButtonEnabled(false), "setResetButtonEnabled", "boolean", new object?[] { false } },
        { "launchWallpaperPreview", VESK.launchWallpaperPreview, "launchWallpaperPreview", "", new object?[0] },
        { "launchPreferencesActivity", VESK.launchPreferencesActivity, "launchPreferencesActivity", "", new object?[0] },
        { "closePreferencesActivity", VESK.closePreferencesActivity, "closePreferencesActivity", "", new object?[0] },
        { "launchMainActivity", VESK.launchMainActivity, "launchMainActivity", "", new object?[0] },
        { "closeMainActivity", VESK.closeMainActivity, "closeMainActivity", "", new object?[0] },
        { "showToast", () => VESK.showToast("RESET ALL SETTINGS DONE"), "showToast", "String", new object?[] { "RESET ALL SETTINGS DONE" } },
        { "sendIntent", () => VESK.sendIntent("android.intent.action.VIEW", "market://x"), "sendIntent", "String, String", new object?[] { "android.intent.action.VIEW", "market://x" } },
        { "getState", () => VESK.getState(), "getState", "", new object?[0] },
        { "useFreeformScrolling", () => VESK.useFreeformScrolling(0.5f, true, 2f, false), "useFreeformScrolling", "float, boolean, float, boolean", new object?[] { 0.5f, true, 2f, false } },
        { "useHomescreenScrolling", () => VESK.useHomescreenScrolling(0f, 1f), "useHomescreenScrolling", "float, float", new object?[] { 0f, 1f } },
        { "getContext", () => VESK.getContext(), "getContext", "", new object?[0] },
        { "setVESKListener", () => VESK.setVESKListener(new RecordingListener()), "setReady", "", new object?[0] },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Each_operation_sends_its_host_method_with_typed_arguments_in_order(string operation, Action call, string method, string kinds, object?[] args)
    {
        // Removes the setVeskCallback call made while connecting, so that exactly one call remains
        // to inspect.
        Host.ClearCalls();
        call();
        var sent = Assert.Single(Host.Calls);
        Assert.Equal(RecordingHost.MainClass, sent.ClassName);
        Assert.Equal(method, sent.Method);
        // Kinds are checked apart from the values because they are what the host sees as the
        // method's signature. The comparison is made by hand so that a failure names the
        // operation.
        Assert.True(kinds == sent.ArgumentKinds, $"{operation}: sent ({sent.ArgumentKinds}), expected ({kinds})");
        Assert.Equal(args, sent.Args);
    }

    [Fact]
    public void The_table_covers_every_method_of_the_main_class()
    {
        // Column 2 is the host method name. The set folds the rows that share a method, and
        // setVeskCallback is added by hand because connecting sends it, not an operation. A method
        // added to the host's contract fails here until it has a row.
        var covered = Calls.Select(row => (string)row[2]).Append("setVeskCallback").ToHashSet();
        Assert.Equal(RecordingHost.MainContract.Select(m => m.Name).Order(), covered.Order());
    }

    [Fact]
    public void Connecting_hands_the_host_one_callback_proxy_of_the_callback_interface()
    {
        // Read without clearing, since this call is made while the harness is being built.
        var first = Host.Calls[0];
        Assert.Equal("setVeskCallback", first.Method);
        Assert.Equal("Object", first.ArgumentKinds);
        Assert.Equal("com.corvane.android.tessplugin.vesk.VeskInterface$VeskCallback", Host.Callback!.InterfaceName);
        Assert.Single(Host.Calls);
    }

    [Fact]
    public void Getters_return_the_value_last_set_by_their_own_type_else_the_default()
    {
        Assert.Equal(7, VESK.getPrefInt("n", 7));
        VESK.setPrefInt("n", 3);
        VESK.setPrefInt("n", 4);
        Assert.Equal(4, VESK.getPrefInt("n", 7));
        // The name "n" already holds an int, yet the float getter returns its default: each type
        // has its own store.
        Assert.Equal(1.5f, VESK.getPrefFloat("n", 1.5f));
        VESK.setPrefFloat("f", 0.1f);
        Assert.Equal(0.1f, VESK.getPrefFloat("f", 9f));
        VESK.setPrefString("s", "x");
        Assert.Equal("x", VESK.getPrefString("s", "d"));
        VESK.setPrefString("s", null);
        // A stored null counts as a value and comes back as null; the default is only for a name
        // never set, as with "t" below.
        Assert.Null(VESK.getPrefString("s", "d"));
        Assert.Equal("d", VESK.getPrefString("t", "d"));
        VESK.setPrefBool("b", true);
        Assert.True(VESK.getPrefBool("b"));
        // The int stored under "n" is not seen as a boolean either, so the omitted default, false,
        // is returned.
        Assert.False(VESK.getPrefBool("n"));
    }

    [Fact]
    public void Service_results_come_back_unchanged()
    {
        Host.SendIntentResult = true;
        // getState hands back raw text and does not check it against the known states, unlike the
        // state event, which refuses unknown text.
        Host.StateText = "Whatever the host says";
        var context = new object();
        Host.Context = context;
        Assert.True(VESK.sendIntent("a", null));
        Assert.Equal("Whatever the host says", VESK.getState());
        // The same object must come back, not an equal one, so the context is passed through
        // without wrapping.
        Assert.Same(context, VESK.getContext());
        Host.StateText = null;
        Assert.Null(VESK.getState());
    }

    [Fact]
    public void A_failing_host_call_propagates_and_changes_nothing()
    {
        Host.FailOn("setPrefInt", new IOException("store gone"));
        Assert.Equal("store gone", Assert.Throws<IOException>(() => VESK.setPrefInt("k", 1)).Message);
        // The host stored nothing, and the bridge neither swallowed the exception nor wrapped it
        // in another type.
        Assert.False(Host.Ints.ContainsKey("k"));
        // The failure leaves no mark on the bridge: once the host works again, the same call
        // succeeds.
        Host.StopFailing("setPrefInt");
        VESK.setPrefInt("k", 2);
        Assert.Equal(2, VESK.getPrefInt("k"));
    }

    [Fact]
    public void The_bridge_caches_nothing_each_getter_asks_the_host()
    {
        // The value is changed in the host's store directly, behind the bridge's back, so a kept
        // copy would show as a stale 1.
        Host.Ints["k"] = 1;
        Assert.Equal(1, VESK.getPrefInt("k"));
        Host.Ints["k"] = 2;
        Assert.Equal(2, VESK.getPrefInt("k"));
        // Two reads made two calls, so the second answer came from the host.
        Assert.Equal(2, Host.CountOf("getPrefInt"));
    }

    [Fact]
    public void Listener_registration_twice_sends_setReady_both_times_and_the_second_listener_wins()
    {
        var a = new RecordingListener();
        var b = new RecordingListener();
        VESK.setVESKListener(a);
        VESK.setVESKListener(b);
        // The host is told that the bridge is ready at each registration, not only at the first.
        Assert.Equal(2, Host.CountOf("setReady"));
        Host.Send("onPreferencesOpened");
        // There is a single listener slot: registering b replaces a, which gets nothing from then
        // on.
        Assert.Empty(a.Events);
        Assert.Equal(new[] { "onPreferencesOpened()" }, b.Events);
    }
}
