/*
 * Checks how events from the host reach the registered listener. Most go through the callback
 * proxy, by Host.Send on the test's thread or SendFromOtherThread on another; the scroll position
 * instead comes as a text message to the bridge object. The recording listener keeps the events as
 * text and the raw floats apart, so both the order and the exact bits can be compared. Without a
 * listener, events are dropped before their text is converted, but a size report is still stored
 * and applied. The listener is static in the bridge, hence the shared collection and the harness
 * disposal after each test.
 */
using System.Globalization;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>Host events through the callback proxy and the scroll message entry.</summary>
[Collection("Wallpaper statics")]
public sealed class VeskEventTests : IDisposable
{
    private readonly BridgeHarness _h = new();
    private readonly RecordingListener _listener = new();

    public void Dispose() => _h.Dispose();

    private RecordingHost Host => _h.Host!;

    private void Listen() => VESK.setVESKListener(_listener);

    /// <summary>
    /// Each row holds the host's method name, its arguments and the text the listener should
    /// record. Two theories share the rows, so a new event gets both the delivery test and the
    /// dropped-event test.
    /// </summary>
    public static TheoryData<string, object?[], string> Forwarded => new()
    {
        { "onLongPress", new object?[] { 1.5f, -2f }, "onLongPress(1.5, -2)" },
        { "onDoubleTap", new object?[] { 0f, 3.25f }, "onDoubleTap(0, 3.25)" },
        { "onSingleTapConfirmed", new object?[] { 10f, 20f }, "onSingleTapConfirmed(10, 20)" },
        { "onSingleTapUp", new object?[] { -1f, 1e-30f }, "onSingleTapUp(-1, 1E-30)" },
        { "onPlayerPrefsReset", new object?[0], "onPlayerPrefsReset()" },
        { "onPlayerPrefsChanged", new object?[] { "LightColor_key" }, "onPlayerPrefsChanged(LightColor_key)" },
        { "onPreferencesOpened", new object?[0], "onPreferencesOpened()" },
        { "onPreferencesClosed", new object?[0], "onPreferencesClosed()" },
        { "onSizeChanged", new object?[] { 1080, 2280 }, "onSizeChanged(1080, 2280)" },
        { "onStateChanged", new object?[] { "wallpaper" }, "onStateChanged(WALLPAPER)" },
    };

    [Theory, MemberData(nameof(Forwarded))]
    public void Each_host_event_reaches_the_listener_on_the_hosts_thread(string method, object?[] args, string expected)
    {
        Listen();
        Host.SendFromOtherThread(method, args);
        Assert.Equal(new[] { expected }, _listener.Events);
        // The listener must be called directly on the sending thread, not queued for the world's
        // next step.
        Assert.NotEqual(Environment.CurrentManagedThreadId, _listener.Threads[0]);
    }

    [Theory, MemberData(nameof(Forwarded))]
    public void Before_a_listener_is_registered_events_are_dropped_and_not_kept(string method, object?[] args, string expected)
    {
        Host.Send(method, args);
        Listen();
        Host.Send(method, args);
        // Only the event sent after registering arrives: the first was dropped, not held back.
        Assert.Equal(new[] { expected }, _listener.Events);
    }

    [Theory]
    [InlineData("invisible", State.INVISIBLE, 0)]
    [InlineData("activity", State.ACTIVITY, 1)]
    [InlineData("preview", State.PREVIEW, 2)]
    [InlineData("wallpaper", State.WALLPAPER, 3)]
    [InlineData("preferences", State.PREFERENCES, 4)]
    public void State_texts_convert_exactly(string text, State state, int number)
    {
        Listen();
        Host.Send("onStateChanged", text);
        Assert.Equal(new[] { $"onStateChanged({state})" }, _listener.Events);
        // The numbers are pinned as well as the names, so reordering the enum breaks this test.
        Assert.Equal(number, (int)state);
    }

    /// <summary>
    /// Matching is exact: a capital letter or a leading space makes the text unknown. A null text
    /// is reported the same way as an empty one.
    /// </summary>
    [Theory]
    [InlineData("Wallpaper", "Unknown state: Wallpaper")]
    [InlineData(" wallpaper", "Unknown state:  wallpaper")]
    [InlineData("", "Unknown state: ")]
    [InlineData(null, "Unknown state: ")]
    public void An_unknown_state_fails_with_its_text_and_the_listener_is_not_called(string? text, string message)
    {
        Listen();
        var ex = Record.Exception(() => Host.Send("onStateChanged", text));
        Assert.NotNull(ex);
        Assert.Equal(message, ex.Message);
        Assert.Empty(_listener.Events);
    }

    [Fact]
    public void An_unknown_state_without_a_listener_is_not_examined()
    {
        // Nothing is thrown because the text is not converted when nobody listens; the same text
        // fails once a listener is set.
        Assert.Null(Record.Exception(() => Host.Send("onStateChanged", "nonsense")));
        Listen();
        Assert.Throws<ArgumentException>(() => Host.Send("onStateChanged", "nonsense"));
        Assert.Empty(_listener.Events);
    }

    [Fact]
    public void Gesture_positions_pass_bit_for_bit()
    {
        Listen();
        // A NaN with a payload, a negative zero and the smallest subnormal would each show any
        // conversion or arithmetic on the way.
        float nan = BitConverter.Int32BitsToSingle(0x7FC0_1234);
        float sub = BitConverter.Int32BitsToSingle(1);
        Host.Send("onLongPress", nan, -0f);
        Host.Send("onSingleTapUp", sub, float.MaxValue);
        // Compared as integers, because as floats negative zero equals zero and NaN payloads are
        // not told apart. The order is that of the two calls, two values each.
        Assert.Equal(new[] { 0x7FC0_1234, unchecked((int)0x8000_0000), 1, BitConverter.SingleToInt32Bits(float.MaxValue) },
            _listener.RawFloats.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void A_size_report_of_zero_stores_it_leaves_the_resolution_and_still_reaches_the_listener()
    {
        Listen();
        Host.Send("onSizeChanged", 0, 0);
        Assert.Equal((0, 0), VESK.ReportedSize);
        // A zero size is remembered but must not be applied as a resolution.
        Assert.False(_h.Display.ResolutionWasSet);
        Assert.Equal(new[] { "onSizeChanged(0, 0)" }, _listener.Events);
    }

    [Fact]
    public void A_size_report_before_any_listener_stores_the_size_and_matches_at_once()
    {
        // No listener is registered here, and the resolution is checked without stepping the
        // world, so the change has to happen within the call itself.
        Host.SendFromOtherThread("onSizeChanged", 1440, 3040);
        Assert.Equal((1440, 3040), VESK.ReportedSize);
        Assert.Equal((1440, 3040), _h.Display.Resolution);
    }

    [Fact]
    public void A_listener_failure_propagates_to_the_host_after_the_size_was_stored_and_matched()
    {
        Listen();
        // The throwing listener fixes the order: size and resolution are set before the listener
        // is called, so its failure cannot lose them.
        _listener.Throw = new InvalidOperationException("listener broke");
        var ex = Assert.Throws<InvalidOperationException>(() => Host.Send("onSizeChanged", 640, 480));
        Assert.Equal("listener broke", ex.Message);
        Assert.Equal((640, 480), VESK.ReportedSize);
        Assert.Equal((640, 480), _h.Display.Resolution);
    }

    [Fact]
    public void The_proxy_refuses_undeclared_methods_and_wrong_argument_types()
    {
        Listen();
        // The scroll event belongs to the message entry only, so the proxy does not know it. Names
        // are also case-sensitive.
        Assert.Throws<HostMethodNotFoundException>(() => Host.Send("onScrollChanged", "0.5"));
        Assert.Throws<HostMethodNotFoundException>(() => Host.Send("onsizechanged", 1, 2));
        // Arguments are not converted: floats do not pass for ints, nor doubles for floats. A
        // missing argument counts as an argument error, not as an unknown method.
        Assert.Throws<HostArgumentException>(() => Host.Send("onSizeChanged", 1f, 2f));
        Assert.Throws<HostArgumentException>(() => Host.Send("onLongPress", 1.0, 2.0));
        Assert.Throws<HostArgumentException>(() => Host.Send("onPlayerPrefsChanged"));
        Assert.Empty(_listener.Events);
    }

    /// <summary>
    /// In the invariant form the comma only groups digits, so "1,5" reads as 15 and "1,000.5" as
    /// 1000.5, even under cultures that use the comma as decimal separator. Surrounding spaces and
    /// exponents are accepted.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "0", 0f)]
    [InlineData("de-DE", "0.25", 0.25f)]
    [InlineData("de-DE", "-1.5e1", -15f)]
    [InlineData("de-DE", " 1 ", 1f)]
    [InlineData("de-DE", "-3", -3f)]
    [InlineData("de-DE", " 2.5e2 ", 250f)]
    [InlineData("de-DE", "1,000.5", 1000.5f)]
    [InlineData("de-DE", "1,5", 15f)]
    [InlineData("de-DE", ".5", 0.5f)]
    [InlineData("fr-FR", "1.5", 1.5f)]
    [InlineData("fr-FR", "1,5", 15f)]
    [InlineData("ar-SA", "1.5", 1.5f)]
    [InlineData("ar-SA", "-12", -12f)]
    public void The_scroll_message_reaches_the_listener_parsed_in_the_invariant_form(string culture, string text, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Listen();
            // A posted message waits in the world until the next step delivers it, so the step has
            // to come before the assertions and while the test culture is still set.
            _h.World.PostMessage(BridgeHarness.BridgeObjectName, "onScrollChanged", text);
            _h.Step();
            Assert.Single(_listener.Events);
            Assert.Equal(expected, Assert.Single(_listener.RawFloats));
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not
            // inherit the culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5.5")]
    public void A_scroll_text_that_is_no_number_fails_and_the_listener_is_not_called(string text)
    {
        Listen();
        // Delivered directly, the error reaches the caller. The same text posted to the world ends
        // as a logged error during the step instead.
        Assert.Throws<FormatException>(() => _h.BridgeObject.DeliverMessage("onScrollChanged", text));
        _h.World.PostMessage(BridgeHarness.BridgeObjectName, "onScrollChanged", text);
        _h.Step();
        Assert.Contains(_h.Log.Entries, e => e.Level == LogLevel.Error && e.Exception is FormatException);
        Assert.Empty(_listener.Events);
    }

    [Fact]
    public void A_missing_scroll_text_is_refused_with_an_argument_error()
    {
        Listen();
        // Null gives an argument error, unlike the empty text, which gives a format error.
        Assert.Throws<ArgumentNullException>(() => _h.BridgeObject.DeliverMessage("onScrollChanged", null));
        Assert.Empty(_listener.Events);
    }

    [Fact]
    public void A_scroll_message_without_a_listener_is_not_parsed()
    {
        Assert.Null(Record.Exception(() => _h.BridgeObject.DeliverMessage("onScrollChanged", "abc")));
        Listen();
        Assert.Throws<FormatException>(() => _h.BridgeObject.DeliverMessage("onScrollChanged", "abc"));
    }

    [Fact]
    public void Only_the_scroll_entry_is_reachable_by_name()
    {
        // Neither a lifecycle method, nor init, nor a proxy event may be started by a message
        // name.
        Assert.Throws<InvalidOperationException>(() => _h.BridgeObject.DeliverMessage("OnUpdate", null));
        Assert.Throws<InvalidOperationException>(() => _h.BridgeObject.DeliverMessage("init", null));
        Assert.Throws<InvalidOperationException>(() => _h.BridgeObject.DeliverMessage("onSizeChanged", "1"));
    }
}
