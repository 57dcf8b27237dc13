using System.Numerics;
using Bettascape.Host.Shell;
using Xunit;

namespace Bettascape.Tests.Host.Shell;

public class GestureRecognizerTests
{
    // Frames as (time, down, x): fed in order; the result lists every gesture with the time it came.
    private static string Run(params (double T, bool Down, float X)[] frames)
    {
        var r = new GestureRecognizer();
        var output = new List<Gesture>();
        var seen = new List<string>();
        foreach (var (t, down, x) in frames)
        {
            // The recognizer adds to the list it is given, so without the clear a gesture would be
            // listed again at later frames.
            output.Clear();
            r.Update(t, down, new Vector2(x, 10), output);
            seen.AddRange(output.Select(g => $"{g.Kind}@{t}"));
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// The 0.2 frame is silent because a second tap could still come 0.1 s after the release; by
    /// 0.45 that chance is over.
    /// </summary>
    [Fact]
    public void A_tap_reports_up_at_release_and_confirmed_once_no_second_tap_can_come() =>
        Assert.Equal("SingleTapUp@0.1 SingleTapConfirmed@0.45",
            Run((0, true, 5), (0.1, false, 5), (0.2, false, 5), (0.45, false, 5), (0.6, false, 5)));

    [Fact]
    public void Two_quick_taps_make_a_double_tap_at_the_second_press_and_no_confirmed_tap() =>
        Assert.Equal("SingleTapUp@0.1 DoubleTap@0.2",
            Run((0, true, 5), (0.1, false, 5), (0.2, true, 6), (0.3, false, 6), (1.0, false, 6)));

    [Fact]
    public void A_second_press_too_late_is_a_new_tap() =>
        Assert.Equal("SingleTapUp@0.1 SingleTapConfirmed@0.5 SingleTapUp@0.6 SingleTapConfirmed@1.5",
            Run((0, true, 5), (0.1, false, 5), (0.5, true, 5), (0.6, false, 5), (1.5, false, 5)));

    [Fact]
    public void A_second_press_far_away_confirms_the_first_tap_and_starts_another() =>
        Assert.Equal("SingleTapUp@0.1 SingleTapConfirmed@0.2 SingleTapUp@0.3",
            Run((0, true, 5), (0.1, false, 5), (0.2, true, 300), (0.3, false, 300)));

    /// <summary>
    /// One unit of drift still counts as holding still. LongPress comes while the pointer is down,
    /// and neither the 0.9 frame nor the release adds anything.
    /// </summary>
    [Fact]
    public void A_press_held_still_is_one_long_press_and_no_tap() =>
        Assert.Equal("LongPress@0.5",
            Run((0, true, 5), (0.3, true, 6), (0.5, true, 6), (0.9, true, 6), (1.0, false, 6), (2.0, false, 6)));

    /// <summary>
    /// Moving 35 units rules out a tap and a long press for the rest of the press, even though the
    /// pointer then rests from 0.1 to 0.8.
    /// </summary>
    [Fact]
    public void A_drag_is_nothing() =>
        Assert.Equal("", Run((0, true, 5), (0.1, true, 40), (0.8, true, 40), (0.9, false, 40), (2.0, false, 40)));

    [Fact]
    public void Cancel_forgets_a_press_on_its_way()
    {
        var r = new GestureRecognizer();
        var output = new List<Gesture>();
        r.Update(0, true, Vector2.Zero, output);
        r.Cancel(0.05, output);
        r.Update(0.1, false, Vector2.Zero, output);
        r.Update(1.0, false, Vector2.Zero, output);
        Assert.Empty(output);
    }

    [Fact]
    public void Cancel_still_confirms_a_finished_tap_when_its_time_is_up()
    {
        var r = new GestureRecognizer();
        var output = new List<Gesture>();
        r.Update(0, true, Vector2.Zero, output);
        r.Update(0.1, false, Vector2.Zero, output);
        // At 0.1 s after the release a second tap is still possible, so nothing new comes; the
        // Cancel at 0.5 moves time on and confirms.
        r.Cancel(0.2, output);
        Assert.Equal([GestureKind.SingleTapUp], output.Select(g => g.Kind));
        r.Cancel(0.5, output);
        Assert.Equal([GestureKind.SingleTapUp, GestureKind.SingleTapConfirmed], output.Select(g => g.Kind));
    }

    [Theory]
    [InlineData(GestureKind.SingleTapUp, "onSingleTapUp")]
    [InlineData(GestureKind.SingleTapConfirmed, "onSingleTapConfirmed")]
    [InlineData(GestureKind.DoubleTap, "onDoubleTap")]
    [InlineData(GestureKind.LongPress, "onLongPress")]
    public void Gestures_name_their_callbacks(GestureKind kind, string name) =>
        Assert.Equal(name, new Gesture(kind, 0, 0).CallbackName);
}
