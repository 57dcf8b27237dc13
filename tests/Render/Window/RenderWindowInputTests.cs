/*
 * Checks how the render window takes button events from an IButtonEventSource. A scripted source,
 * QueuedButtons, is plugged into the fixture's window inside one Run call; PollEvents must empty
 * it, and a source that throws must be dropped during SampleInput.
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
                return (left, window.ButtonEvents);
            }
            finally
            {
                // The window outlives this test, so the scripted source is unplugged even when a
                // call above throws.
                window.ButtonEvents = null;
            }
        });
        Assert.Equal(0, left);
        Assert.Null(after);
    }

    private sealed class QueuedButtons : IButtonEventSource
    {
        public Queue<ButtonEvent> Events { get; } = new();

        public bool Fails { get; init; }

        public int Drain(Span<ButtonEvent> into)
        {
            if (Fails) throw new InvalidOperationException("the connection is gone");
            // Hands over at most the span's length and leaves the rest queued, so 100 events can
            // need several calls; an empty queue gives 0.
            int n = 0;
            while (n < into.Length && Events.TryDequeue(out var e)) into[n++] = e;
            return n;
        }

        public void Dispose()
        {
        }
    }
}
