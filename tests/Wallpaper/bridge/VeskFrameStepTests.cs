/*
 * Drives the bridge frame by frame and checks the two jobs of a step, in their order: first it
 * sets the display to the reported surface size times the scale, then it runs the actions queued
 * by runInUpdate. A size report sends its match at once, while a new scale waits for the next
 * step. Queued actions may come from any thread but run on the stepping one, under the queue's
 * lock. Anything queued during a drain waits for the following step.
 */
using Bettascape.Engine.Logging;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>The frame step: resolution matching, then the drain of the main-thread queue.</summary>
[Collection("Wallpaper statics")]
public sealed class VeskFrameStepTests : IDisposable
{
    /// <summary>
    /// The display starts at 1280 by 720, which lets a test report a surface that already matches.
    /// </summary>
    private readonly BridgeHarness _h = new(surfaceWidth: 1280, surfaceHeight: 720);

    public void Dispose() => _h.Dispose();

    private void ReportSize(int w, int h) => _h.Host!.Send("onSizeChanged", w, h);

    /// <summary>
    /// A scale alone changes nothing, because there is no surface size yet to multiply.
    /// </summary>
    [Fact]
    public void Before_any_size_report_the_resolution_is_left_alone()
    {
        VESK.setResolutionScale(0.5f);
        _h.Step(3);
        Assert.False(_h.Display.ResolutionWasSet);
        Assert.Equal((1280, 720), _h.Display.Resolution);
    }

    /// <summary>
    /// The product is cut, not rounded: 1081 * 0.75 = 810.75 gives 810, and 3 * 0.34 = 1.02 gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2280, 0.5f, 540, 1140)]
    [InlineData(1081, 2280, 0.75f, 810, 1710)]
    [InlineData(1440, 3040, 1f, 1440, 3040)]
    [InlineData(3, 3, 0.34f, 1, 1)]
    public void The_frame_step_sets_the_surface_size_times_the_scale_truncated(int w, int h, float scale, int rw, int rh)
    {
        ReportSize(w, h);
        VESK.setResolutionScale(scale);
        _h.Step();
        Assert.Equal((rw, rh), _h.Display.Resolution);
        Assert.True(_h.Display.FullScreenRequested);
    }

    [Fact]
    public void A_scale_takes_effect_only_at_the_next_frame_step()
    {
        ReportSize(1000, 2000);
        Assert.Equal((1000, 2000), _h.Display.Resolution);
        VESK.setResolutionScale(0.5f);
        Assert.Equal((1000, 2000), _h.Display.Resolution);
        _h.Step();
        Assert.Equal((500, 1000), _h.Display.Resolution);
    }

    [Fact]
    public void A_matching_resolution_is_not_set_again()
    {
        ReportSize(1280, 720);
        _h.Step(2);
        Assert.False(_h.Display.ResolutionWasSet);
        // Counting starts after the matching report, so the single change comes from the new size;
        // the three steps after it find the resolution already right.
        int changes = 0;
        _h.Display.ResolutionChanged += (_, _) => changes++;
        ReportSize(640, 360);
        _h.Step(3);
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_cannot_give_a_resolution_is_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => VESK.setResolutionScale(scale));
        // The refused value is not stored, so the scale keeps its start value of 1.
        Assert.Equal(1f, VESK.ResolutionScale);
    }

    [Fact]
    public void A_scale_too_small_for_the_surface_keeps_the_resolution_and_the_queue_still_drains()
    {
        ReportSize(100, 100);
        // 100 * 0.001 is 0.1, which is cut to 0 and cannot be a resolution. The step skips the
        // change without an error and still goes on to the queue.
        VESK.setResolutionScale(0.001f);
        int ran = 0;
        VESK.runInUpdate(() => ran++);
        _h.Step();
        Assert.Equal((100, 100), _h.Display.Resolution);
        Assert.Equal(1, ran);
        Assert.Empty(_h.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_scale_set_before_init_is_reset_to_one()
    {
        // The shared harness is closed first because the bridge's state is static. It is closed
        // again when the test class is disposed, so closing it twice must be harmless.
        _h.Dispose();
        using var h = new BridgeHarness(createBridge: false);
        // Set while no bridge component exists; adding the component and flushing its creation
        // runs the start-up that puts the scale back to 1.
        VESK.setResolutionScale(0.5f);
        h.BridgeObject.AddComponent<VESK>();
        h.World.FlushCreation();
        Assert.Equal(1f, VESK.ResolutionScale);
    }

    [Fact]
    public void Actions_enqueued_from_another_thread_run_in_order_at_the_next_step_after_matching()
    {
        ReportSize(1000, 1000);
        VESK.setResolutionScale(0.5f);
        var seen = new List<string>();
        RecordingHost.OnOtherThread(() =>
        {
            // The action reads the resolution as it runs, so "(500, 500)" proves that matching
            // came before the drain.
            VESK.runInUpdate(() => seen.Add($"a {_h.Display.Resolution}"));
            VESK.runInUpdate(() => seen.Add("b"));
            VESK.runInUpdate(() => seen.Add("c"));
        });
        // Queuing from another thread runs nothing by itself; the actions are only counted until
        // the step.
        Assert.Empty(seen);
        Assert.Equal(3, VESK.QueuedActionCount);
        _h.Step();
        Assert.Equal(new[] { "a (500, 500)", "b", "c" }, seen);
        Assert.Equal(0, VESK.QueuedActionCount);
        _h.Step();
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_failing_action_is_logged_and_dropped_and_the_others_still_run_in_order()
    {
        var seen = new List<int>();
        VESK.runInUpdate(() => seen.Add(1));
        VESK.runInUpdate(() => throw new InvalidOperationException("bad action"));
        VESK.runInUpdate(() => seen.Add(3));
        _h.Step();
        Assert.Equal(new[] { 1, 3 }, seen);
        var error = Assert.Single(_h.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("bad action", error.Message);
        Assert.IsType<InvalidOperationException>(error.Exception);
        // A second step proves the failed action was removed and not tried again: neither the list
        // nor the error count grows.
        _h.Step();
        Assert.Equal(new[] { 1, 3 }, seen);
        Assert.Single(_h.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The drain covers only what was queued when it began, so an action that queues itself again
    /// cannot keep one step running for ever.
    /// </summary>
    [Fact]
    public void An_action_queued_by_a_running_action_waits_for_the_next_step()
    {
        var seen = new List<string>();
        VESK.runInUpdate(() =>
        {
            seen.Add("outer");
            VESK.runInUpdate(() => seen.Add("inner"));
        });
        _h.Step();
        Assert.Equal(new[] { "outer" }, seen);
        _h.Step();
        Assert.Equal(new[] { "outer", "inner" }, seen);
    }

    /// <summary>
    /// The first action starts a second thread, waits until that thread is blocked in runInUpdate,
    /// and then ends. The other thread can finish only after the drain, so its action is left for
    /// the second step.
    /// </summary>
    [Fact]
    public void A_thread_that_enqueues_during_a_drain_waits_and_its_action_runs_at_the_next_step()
    {
        var seen = new List<string>();
        using var draining = new ManualResetEventSlim();
        using var enqueuing = new ManualResetEventSlim();
        using var enqueued = new ManualResetEventSlim();
        Thread? other = null;
        VESK.runInUpdate(() =>
        {
            seen.Add("first");
            other = new Thread(() =>
            {
                draining.Wait();
                // Set just before the call, because the call itself blocks. The short gap between
                // the two is why the action then polls the thread's state.
                enqueuing.Set();
                VESK.runInUpdate(() => seen.Add("late"));
                enqueued.Set();
            });
            other.Start();
            draining.Set();
            // Once the other thread is in its call and waiting, it waits on the queue's lock,
            // which it gets only when this drain ends.
            Assert.True(enqueuing.Wait(TimeSpan.FromSeconds(30)));
            // The deadline keeps a broken lock from hanging the run; the checks after the loop
            // then report what happened.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((other.ThreadState & ThreadState.WaitSleepJoin) == 0 && !enqueued.IsSet && DateTime.UtcNow < deadline) Thread.Yield();
            Assert.False(enqueued.IsSet);
            Assert.True((other.ThreadState & ThreadState.WaitSleepJoin) != 0, $"the other thread is {other.ThreadState}");
        });
        _h.Step();
        // The checks inside the action throw into the drain, which logs exceptions and carries on.
        // Only an empty error log shows that they held.
        Assert.Empty(_h.Log.Messages(LogLevel.Error));
        Assert.True(enqueued.Wait(TimeSpan.FromSeconds(30)));
        other!.Join();
        Assert.Equal(new[] { "first" }, seen);
        _h.Step();
        Assert.Equal(new[] { "first", "late" }, seen);
    }

    [Fact]
    public void Many_threads_enqueue_at_once_and_each_action_runs_once_in_each_threads_order()
    {
        var seen = new List<(int Thread, int N)>();
        Parallel.For(0, 8, t =>
        {
            for (int n = 0; n < 200; n++)
            {
                // The loop variable n is shared by all the lambdas of one loop, so each needs its
                // own copy or they would see its final value.
                int tt = t, nn = n;
                // The list needs no lock, since the additions happen one after another during the
                // step, not on the queuing threads.
                VESK.runInUpdate(() => seen.Add((tt, nn)));
            }
        });
        _h.Step();
        Assert.Equal(1600, seen.Count);
        // Order is promised only within one thread; how the eight threads mix is not fixed, so
        // each group is checked alone.
        foreach (var g in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, 200), g.Select(s => s.N));
    }

    [Fact]
    public void A_null_action_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => VESK.runInUpdate(null!));
        Assert.Equal(0, VESK.QueuedActionCount);
    }

    [Fact]
    public void setFPS_turns_vsync_off_and_sets_the_frame_rate_without_a_host_call()
    {
        // Vsync is switched on first so that the change to 0 can be seen.
        _h.Display.VSyncCount = 1;
        _h.Host!.ClearCalls();
        VESK.setFPS(30);
        Assert.Equal(0, _h.Display.VSyncCount);
        Assert.Equal(30, _h.Display.TargetFrameRate);
        Assert.Empty(_h.Host.Calls);
    }

    [Fact]
    public void The_frame_step_makes_no_host_call()
    {
        ReportSize(800, 600);
        // The size report and start-up come before the clear, so only calls made by the steps
        // would be recorded.
        _h.Host!.ClearCalls();
        VESK.runInUpdate(() => { });
        _h.Step(5);
        Assert.Empty(_h.Host.Calls);
    }
}
