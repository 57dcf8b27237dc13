/*
 * Tests TouchInput, which turns the world's pointer state into down, set and up events for each
 * finger and can place a finger in the 3D world. Frame feeds the pointers that are pressed and
 * steps the world, and the events arrive during that step. Recorder writes them down as short
 * texts, and Take hands over what has come since the last call, so a test can check frame by
 * frame.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Rendering;
using Bettascape.Packages.Touch;
using Xunit;

namespace Bettascape.Tests.Packages;

public class TouchInputTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Subscribes at once, so it must be created before the first frame a test wants recorded.
        /// The texts give the finger's index and X, as in "down 7 100"; Y is the same throughout.
        /// </summary>
        public Recorder(TouchInput touch)
        {
            touch.FingerDown += f => Events.Add($"down {f.Index} {f.LastScreenPosition.X}");
            touch.FingerSet += f => Events.Add($"set {f.Index} {f.LastScreenPosition.X}");
            touch.FingerUp += f => Events.Add($"up {f.Index}");
        }

        public List<string> Take()
        {
            // A copy, because clearing the list would empty the returned one as well.
            var copy = Events.ToList();
            Events.Clear();
            return copy;
        }
    }

    /// <summary>
    /// The pairs are the complete set of pressed pointers: an id left out has been lifted, and a
    /// call with none lifts them all.
    /// </summary>
    private static void Frame(World world, params (int Id, float X)[] down)
    {
        var span = down.Select(d => (d.Id, new Vector2(d.X, 10f))).ToArray();
        world.Pointer.Feed(span);
        world.Step(1f / 60f);
    }

    /// <summary>
    /// Finger 7 moves from 100 to 120 in the second frame, but its set event still says 100. A
    /// finger that has just come down has no earlier position and reports its own. Finger 3 comes
    /// after 7 because it touched later, whatever the ids.
    /// </summary>
    [Fact]
    public void Events_come_per_finger_in_touch_order_with_the_previous_frames_position()
    {
        var world = new World();
        var rec = new Recorder(TouchInput.For(world));
        Frame(world, (7, 100));
        Assert.Equal(["down 7 100", "set 7 100"], rec.Take());
        Frame(world, (7, 120), (3, 50));
        Assert.Equal(["set 7 100", "down 3 50", "set 3 50"], rec.Take());
        Frame(world, (7, 130), (3, 60));
        Assert.Equal(["set 7 120", "set 3 50"], rec.Take());
        Frame(world, (3, 70));
        Assert.Equal(["up 7", "set 3 60"], rec.Take());
        Frame(world);
        Assert.Equal(["up 3"], rec.Take());
        Frame(world);
        Assert.Empty(rec.Take());
    }

    [Fact]
    public void A_frame_without_new_pointer_input_sends_no_second_finger_down()
    {
        var world = new World();
        var rec = new Recorder(TouchInput.For(world));
        Frame(world, (1, 5));
        // A step with nothing fed: the finger is still held, so it gets another set and neither a
        // down nor an up.
        world.Step(1f / 60f);
        Assert.Equal(["down 1 5", "set 1 5", "set 1 5"], rec.Take());
    }

    [Fact]
    public void A_lifted_id_touching_again_is_a_new_finger()
    {
        var world = new World();
        var touch = TouchInput.For(world);
        var rec = new Recorder(touch);
        Frame(world, (1, 5));
        Frame(world);
        Frame(world, (1, 9));
        Assert.Equal(["down 1 5", "set 1 5", "up 1", "down 1 9", "set 1 9"], rec.Take());
        // The lifted finger has left the list, though its id is the same as the new one's.
        Assert.Single(touch.Fingers);
    }

    [Fact]
    public void Each_world_has_its_own_events()
    {
        var a = new World();
        var b = new World();
        Assert.Same(TouchInput.For(a), TouchInput.For(a));
        Assert.NotSame(TouchInput.For(a), TouchInput.For(b));
        var rec = new Recorder(TouchInput.For(b));
        Frame(a, (1, 5));
        Assert.Empty(rec.Take());
    }

    /// <summary>
    /// nx and ny run from -1 to 1 across the screen, with 0 at the centre and Y growing upwards. At
    /// depth 8 half the visible height is 8 * tan 30° = 4.619 and half the width 4.619 * 1280 / 720
    /// = 8.211, so the corner lies at (8.211, 4.619, 5) for a camera at Z = -3.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 8f, 0f, 0f)]
    [InlineData(1280f, 720f, 8f, 1f, 1f)]
    [InlineData(0f, 0f, 2f, -1f, -1f)]
    public void World_position_is_at_the_depth_in_front_of_the_main_camera(float sx, float sy, float depth, float nx, float ny)
    {
        var world = new World(new WorldOptions { Display = new DisplaySettings(1280, 720) });
        var camGo = world.CreateObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -3);
        var cam = camGo.AddComponent<Camera>();
        cam.IsMain = true;
        TouchFinger? finger = null;
        TouchInput.For(world).FingerDown += f => finger = f;
        world.Pointer.Feed([(1, new Vector2(sx, sy))]);
        world.Step(0.016f);
        Assert.NotNull(finger);
        var p = finger.GetLastWorldPosition(depth);
        float halfH = depth * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(-3f + depth, p.Z, 4);
        Assert.Equal(ny * halfH, p.Y, 3);
        Assert.Equal(nx * halfH * 1280f / 720f, p.X, 3);
        Assert.Equal(p, cam.ScreenToWorldPoint(new Vector3(sx, sy, depth)));
    }

    /// <summary>
    /// The finger and its events work without a camera; only the question for a world position
    /// needs one.
    /// </summary>
    [Fact]
    public void World_position_without_a_camera_is_a_clear_error()
    {
        var world = new World();
        TouchFinger? finger = null;
        TouchInput.For(world).FingerDown += f => finger = f;
        world.Pointer.Feed([(1, new Vector2(3, 4))]);
        world.Step(0.016f);
        var ex = Assert.Throws<InvalidOperationException>(() => finger!.GetLastWorldPosition(5f));
        Assert.Contains("main camera", ex.Message);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var sink = new Bettascape.Engine.Logging.MemoryLogSink();
        var log = new Bettascape.Engine.Logging.Log();
        log.AddSink(sink);
        var world = new World(new WorldOptions { Log = log });
        var touch = TouchInput.For(world);
        var seen = new List<string>();
        // Subscribed first on purpose: a plain call of the event would stop at this exception and
        // never reach the handler after it.
        touch.FingerDown += _ => throw new InvalidOperationException("broken");
        touch.FingerDown += f => seen.Add("down");
        touch.FingerSet += f => seen.Add("set");
        Frame(world, (1, 5));
        Assert.Equal(["down", "set"], seen);
        Assert.Contains(sink.Messages(Bettascape.Engine.Logging.LogLevel.Error), m => m.Contains("finger-down") && m.Contains("broken"));
    }

    /// <summary>
    /// Two fingers over two frames would make four set events. The handler removes itself in the
    /// first, so even the second finger's event of that same frame must pass it by.
    /// </summary>
    [Fact]
    public void A_handler_removed_during_the_events_stops_from_the_next_event()
    {
        var world = new World();
        var touch = TouchInput.For(world);
        int calls = 0;
        void Once(TouchFinger f)
        {
            calls++;
            touch.FingerSet -= Once;
        }
        touch.FingerSet += Once;
        Frame(world, (1, 5), (2, 6));
        Frame(world, (1, 5), (2, 6));
        Assert.Equal(1, calls);
    }
}
