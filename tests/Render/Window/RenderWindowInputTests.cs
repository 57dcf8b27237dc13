/*
 * Checks how RenderWindow samples buttons and pointer, using a scripted button source and a
 * pointer hook. Each test sends one job to the window thread through the fixture's Run, reads its
 * results inside that job and asserts on them after it returns. The window is shared with other
 * tests, so each job takes its hooks out again in a finally block. The pointer tests also move the
 * X pointer into the window first, so that the window library has a position of its own to
 * disagree with the hook.
 */
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render.Window;

[Collection(RenderWindowCollection.Name)]
public class RenderWindowInputTests
{
    private readonly RenderWindowFixture _fx;

    public RenderWindowInputTests(RenderWindowFixture fixture) => _fx = fixture;

    [WindowFact]
    public void Clicks_while_paused_are_dropped_and_a_failing_source_falls_back_to_polling()
    {
        var source = new QueuedButtons();
        // Even numbers press and odd ones release, giving 50 full clicks of button 1.
        for (int i = 0; i < 100; i++) source.Events.Enqueue(new ButtonEvent(1, i % 2 == 0));
        var failing = new QueuedButtons { Fails = true };
        var (left, after) = _fx.Run((window, _) =>
        {
            window.ButtonEvents = source;
            try
            {
                // More than one drain holds: all of them go.
                window.PollEvents();
                int left = source.Events.Count;
                window.ButtonEvents = failing;
                window.SampleInput(new FrameInput());
                // Read before the finally block clears the property, so a null here shows that
                // SampleInput itself dropped the source that threw.
                return (left, window.ButtonEvents);
            }
            finally
            {
                window.ButtonEvents = null;
            }
        });
        Assert.Equal(0, left);
        Assert.Null(after);
    }

    // A press made right after the pointer jumped (xdotool's "mousemove ... click", a pen's tap)
    // comes in before the window library has seen the move: it counts where the pointer is now.
    [WindowFact]
    public void A_press_since_the_last_poll_counts_where_the_pointer_is_now()
    {
        // Opened outside the job but still alive throughout it, because Run blocks until the job
        // has finished.
        using var connection = Bettascape.Desktop.X11.XConnection.TryOpen(TestDisplay.Name, out string problem)
            ?? throw new InvalidOperationException(problem);
        var source = new QueuedButtons();
        var (inside, position) = _fx.Run((window, _) =>
        {
            // This leaves the pointer about (20, 20) into the window while the hook reports (150,
            // 90), so the position asserted below tells which of the two was used.
            PointerIntoWindow(window, connection);
            window.ButtonEvents = source;
            window.PointerOverSurface = () => new System.Numerics.Vector2(150, 90);
            try
            {
                source.Events.Enqueue(new ButtonEvent(0, true));
                var input = new FrameInput();
                window.SampleInput(input);
                return (input.CursorInside, input.Position);
            }
            finally
            {
                window.ButtonEvents = null;
                window.PointerOverSurface = null;
            }
        });
        Assert.True(inside, "the pointer never entered the window");
        Assert.Equal(new System.Numerics.Vector2(150, 90), position);
    }

    // GNOME's wallpaper window: the pointer never reaches it, though the window library may think
    // it does (an enter never followed by a leave); the hook alone says where the pointer rests.
    [WindowFact]
    public void With_the_pointer_only_from_the_hook_what_the_window_library_says_is_left_out()
    {
        using var connection = Bettascape.Desktop.X11.XConnection.TryOpen(TestDisplay.Name, out string problem)
            ?? throw new InvalidOperationException(problem);
        var source = new QueuedButtons();
        var (libraryInside, elsewhere, over, at, presses) = _fx.Run((window, _) =>
        {
            PointerIntoWindow(window, connection);
            // The lambda captures the variable, not its value, so assigning it later changes what
            // the hook answers at the next sample.
            System.Numerics.Vector2? hook = null;
            window.ButtonEvents = source;
            window.PointerOverSurface = () => hook;
            window.PointerOnlyFromSurfaceHook = true;
            try
            {
                var input = new FrameInput();
                source.Events.Enqueue(new ButtonEvent(0, true));
                window.SampleInput(input);
                // Worked out before the second sample, because the same FrameInput is filled again
                // there.
                bool outside = !input.CursorInside && input.Left.Presses == 0;
                hook = new System.Numerics.Vector2(150, 90);
                source.Events.Enqueue(new ButtonEvent(0, true));
                window.SampleInput(input);
                // One press, though two were queued in all: the one sampled while the hook gave
                // null must not turn up late.
                return (Raylib_cs.Raylib.IsCursorOnScreen(), outside, input.CursorInside, input.Position, input.Left.Presses);
            }
            finally
            {
                window.ButtonEvents = null;
                window.PointerOverSurface = null;
                window.PointerOnlyFromSurfaceHook = false;
            }
        });
        // Guards the premise: unless the library believes the pointer is inside, leaving its word
        // out would prove nothing.
        Assert.True(libraryInside, "the pointer never entered the window");
        Assert.True(elsewhere, "with the hook saying nothing, the window library's pointer or press still counted");
        Assert.True(over);
        Assert.Equal(new System.Numerics.Vector2(150, 90), at);
        Assert.Equal(1, presses);
    }

    private sealed class QueuedButtons : IButtonEventSource
    {
        public Queue<ButtonEvent> Events { get; } = new();

        public bool Fails { get; init; }

        /// <summary>
        /// Hands over at most into.Length events, oldest first, and leaves the rest queued, so
        /// emptying a long queue takes repeated calls. With room for 64, 100 events come out as 64,
        /// then 36, then 0.
        /// </summary>
        public int Drain(Span<ButtonEvent> into)
        {
            // Thrown before anything is dequeued, so a failing source loses no events.
            if (Fails) throw new InvalidOperationException("the connection is gone");
            int n = 0;
            while (n < into.Length && Events.TryDequeue(out var e)) into[n++] = e;
            return n;
        }

        public void Dispose()
        {
        }
    }

    // The pointer moved 20 pixels into the window, waited for until the window library has seen it enter.
    private static void PointerIntoWindow(RenderWindow window, Bettascape.Desktop.X11.XConnection connection)
    {
        // The window's corner on the screen, added to the offset because the pointer is moved in
        // screen coordinates.
        var corner = Raylib_cs.Raylib.GetWindowPosition();
        Bettascape.Tests.Desktop.X11.TestWindowFactory.MovePointer(connection, (int)corner.X + 20, (int)corner.Y + 20);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Must run on the window thread, since the library notices the pointer only as PollEvents
        // handles its events. After ten seconds the loop ends without throwing, leaving the
        // verdict to the caller's asserts.
        while (!Raylib_cs.Raylib.IsCursorOnScreen() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            window.PollEvents();
            Thread.Sleep(10);
        }
    }
}
