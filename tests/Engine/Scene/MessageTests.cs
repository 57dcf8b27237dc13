/*
 * Checks how text messages find methods marked with MessageEntry on the components of a scene
 * object. DeliverMessage calls them at once and hands failures to the caller; World.PostMessage
 * queues by object name, delivers during the next step and logs failures instead. The tests share
 * a target object with one Receiver, whose methods cover accepted, throwing and refused entries.
 */
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Engine.Scene;

public sealed class MessageTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public bool CreatedFirst;

        /// <summary>
        /// True only if no message had arrived when the component was created.
        /// </summary>
        protected internal override void OnCreate() => CreatedFirst = Got.Count == 0;

        [MessageEntry]
        private void onScroll(string text) => Got.Add($"scroll {text}");

        [MessageEntry]
        public void ping() => Got.Add("ping");

        [MessageEntry]
        public void fail(string text) => throw new FormatException($"bad {text}");

        [MessageEntry]
        public void wrongShape(int n) => Got.Add($"int {n}");

        public void notAnEntry(string text) => Got.Add($"not {text}");
    }

    /// <summary>
    /// Has an entry of the same name as one in Receiver, to show that a message doesn't stop at the
    /// first component that takes it.
    /// </summary>
    private sealed class Other : Component
    {
        public int Pings;

        [MessageEntry]
        public void ping() => Pings++;
    }

    private readonly MemoryLogSink _log = new();
    private readonly World _world;
    private readonly SceneObject _go;
    private readonly Receiver _r;

    public MessageTests()
    {
        var log = new Log();
        log.AddSink(_log);
        _world = new World(new WorldOptions { Log = log, Seed = 1 });
        _go = _world.CreateObject("target");
        _r = _go.AddComponent<Receiver>();
    }

    [Fact]
    public void A_message_reaches_entries_of_every_component_on_the_object()
    {
        var other = _go.AddComponent<Other>();
        _world.Step(0.1f);
        _go.DeliverMessage("onScroll", "0.5");
        _go.DeliverMessage("ping", null);
        Assert.Equal(new[] { "scroll 0.5", "ping" }, _r.Got);
        Assert.Equal(1, other.Pings);
    }

    [Theory]
    [InlineData("notAnEntry")]
    [InlineData("wrongShape")]
    [InlineData("OnUpdate")]
    [InlineData("ToString")]
    [InlineData("nothing at all")]
    public void A_name_that_is_no_message_entry_is_refused_clearly(string name)
    {
        _world.Step(0.1f);
        var ex = Assert.Throws<InvalidOperationException>(() => _go.DeliverMessage(name, "x"));
        Assert.Equal($"'target' has no message entry named '{name}'.", ex.Message);
        Assert.Empty(_r.Got);
    }

    [Fact]
    public void An_entry_that_throws_gives_its_own_exception_to_the_sender()
    {
        _world.Step(0.1f);
        // Assert.Throws wants this exact type, so an exception wrapped by reflection, such as
        // TargetInvocationException, would fail the test.
        var ex = Assert.Throws<FormatException>(() => _go.DeliverMessage("fail", "x"));
        Assert.Equal("bad x", ex.Message);
    }

    [Fact]
    public void A_posted_message_arrives_at_the_next_step_after_creation()
    {
        _world.PostMessage("target", "onScroll", "1");
        // Posting only queues. The step then creates the component before it delivers, which
        // CreatedFirst confirms below.
        Assert.Empty(_r.Got);
        _world.Step(0.1f);
        Assert.Equal(new[] { "scroll 1" }, _r.Got);
        Assert.True(_r.CreatedFirst);
    }

    [Fact]
    public void Messages_posted_from_other_threads_all_arrive_in_each_threads_order()
    {
        _world.Step(0.1f);
        // Four bodies post 50 messages each, 200 in all. How they interleave is not fixed, so the
        // order is checked for each sender by its prefix.
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 50; i++) _world.PostMessage("target", "onScroll", $"{t}:{i}");
        });
        _world.Step(0.1f);
        Assert.Equal(200, _r.Got.Count);
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"scroll {t}:{i}"), _r.Got.Where(g => g.StartsWith($"scroll {t}:")));
    }

    [Fact]
    public void A_failing_or_undeliverable_posted_message_is_logged_and_the_rest_still_arrive()
    {
        // Three messages fail in different ways: no such object, an entry that throws, and a
        // method that is no entry. The good one comes last, so it arrives only if the queue
        // carries on after each failure.
        _world.PostMessage("nobody", "ping", null);
        _world.PostMessage("target", "fail", "x");
        _world.PostMessage("target", "notAnEntry", "x");
        _world.PostMessage("target", "ping", null);
        _world.Step(0.1f);
        Assert.Equal(new[] { "ping" }, _r.Got);
        var errors = _log.Messages(LogLevel.Error);
        Assert.Equal(3, errors.Count);
        // The errors are logged in the order in which the messages were posted.
        Assert.Contains("No active object named 'nobody'", errors[0]);
        Assert.Contains("bad x", errors[1]);
        Assert.Contains("no message entry named 'notAnEntry'", errors[2]);
    }
}
