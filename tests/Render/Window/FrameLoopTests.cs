/*
 * Drives FrameLoop and RenderWindow on the real test window and checks how frames are counted,
 * paused, sized and refused. The tests share one window through the fixture, and the work on it
 * goes through the fixture's Run, which hands back the values to assert. Phases is the probe:
 * added to a loop, it counts started frames and paused ticks, and its callbacks let a test stop
 * the loop or take a measurement at that point.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Render;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

[Collection(RenderWindowCollection.Name)]
public class FrameLoopTests
{
    private readonly RenderWindowFixture _fx;

    public FrameLoopTests(RenderWindowFixture fixture) => _fx = fixture;

    [WindowFact]
    public void Runs_the_asked_frames_stepping_the_world_once_per_frame_and_captures_the_last()
    {
        var world = Create();
        AddSphere(world, Lit(Color.White));
        world.Display.VSyncCount = 0;
        world.Display.TargetFrameRate = 0;
        var (drawn, starts, image) = _fx.Run((window, renderer) =>
        {
            var loop = new FrameLoop(window, renderer, world);
            var phases = new Phases();
            loop.Add(phases);
            var image = loop.Run(maxFrames: 3, captureLast: true);
            return (loop.FramesDrawn, phases.HostFrames, image);
        });
        Assert.Equal(3, drawn);
        Assert.Equal(3, starts);
        // The world's own counter agrees with the loop's: one step for each frame drawn, none
        // extra for the capture.
        Assert.Equal(3, world.Time.FrameCount);
        Assert.NotNull(image);
        Assert.Equal((RenderWindowFixture.Width, RenderWindowFixture.Height), world.Display.SurfaceSize);
        Assert.False(IsBackground(image!, image!.Width / 2, image.Height / 2));
    }

    [WindowFact]
    public void While_hidden_it_draws_nothing_steps_nothing_and_only_ticks()
    {
        var world = Create();
        AddSphere(world, Lit(Color.White));
        var (drawn, ticks, starts) = _fx.Run((window, renderer) =>
        {
            var loop = new FrameLoop(window, renderer, world);
            // Run gets no frame limit here and a hidden window draws no frames, so the third
            // paused tick has to stop the loop or Run would not return.
            var phases = new Phases { OnPausedTick = n => { if (n >= 3) loop.Stop(); } };
            loop.Add(phases);
            // The window outlives this test, so it is shown again in the finally block even when
            // the loop throws; otherwise later tests would run hidden.
            window.Hidden = true;
            try { loop.Run(); }
            finally { window.Hidden = false; }
            return (loop.FramesDrawn, phases.PausedTicks, phases.HostFrames);
        });
        Assert.Equal(0, drawn);
        Assert.Equal(0, starts);
        Assert.Equal(3, ticks);
        Assert.Equal(0, world.Time.FrameCount);
    }

    [WindowFact]
    public void Surface_size_reaches_the_display_settings_when_it_differs()
    {
        var world = Create();
        // A size the window does not have, so that BeginFrame has something to correct.
        world.Display.SetSurfaceSize(10, 10);
        int raised = _fx.Run((window, _) =>
        {
            int n = 0;
            void OnSize(int w, int h) => n++;
            window.SurfaceSizeChanged += OnSize;
            window.BeginFrame(world.Display);
            // The second call finds the sizes already equal.
            window.BeginFrame(world.Display);
            window.SurfaceSizeChanged -= OnSize;
            return n;
        });
        Assert.Equal((RenderWindowFixture.Width, RenderWindowFixture.Height), world.Display.SurfaceSize);
        // The window itself kept its size, so no change event.
        Assert.Equal(0, raised);
    }

    [WindowFact]
    public void A_whole_loop_iteration_allocates_nothing_once_warm()
    {
        var world = Create();
        AddSphere(world, Lit(new Color(0.5f, 0.6f, 0.9f), specular: Color.White));
        var ps = world.CreateObject("Bubbles").AddComponent<Bettascape.Engine.Particles.ParticleSystem>();
        ps.Emission.RateOverTime = 100f;
        world.Display.VSyncCount = 0;
        world.Display.TargetFrameRate = 240;
        var deltas = _fx.Run((window, renderer) =>
        {
            var loop = new FrameLoop(window, renderer, world);
            var marks = new long[90];
            // Callback numbers start at 1, hence n - 1. The counter covers the calling thread
            // only, so it is read inside the loop, and the array is made beforehand so that
            // storing a mark allocates nothing.
            loop.Add(new Phases { OnHostFrame = n => marks[n - 1] = GC.GetAllocatedBytesForCurrentThread() });
            loop.Run(maxFrames: marks.Length);
            // 90 marks give 89 differences, each spanning one whole iteration from one frame's
            // start to the next. The first 45 are dropped as warm-up, which leaves 44 that must be
            // exactly zero.
            return marks.Skip(1).Zip(marks, (next, prev) => next - prev).Skip(45).ToArray();
        });
        Assert.All(deltas, d => Assert.Equal(0, d));
    }

    [WindowFact]
    public void A_second_window_or_adoption_is_refused_while_one_is_owned()
    {
        // The fixture's window is the one already owned. The exception is caught inside the
        // callback and returned as a value, so the assertion can check its type.
        var error = _fx.Run((_, _) => Record.Exception(() => RenderWindow.Adopt()));
        Assert.IsType<InvalidOperationException>(error);
        var open = _fx.Run((_, _) => Record.Exception(() => RenderWindow.Open(new WindowOptions())));
        Assert.IsType<InvalidOperationException>(open);
    }

    // Counts the phases the loop runs and can act in them.
    private sealed class Phases : IFrameParticipant
    {
        public int HostFrames { get; private set; }

        public int PausedTicks { get; private set; }

        public Action<int>? OnHostFrame { get; init; }

        public Action<int>? OnPausedTick { get; init; }

        public void HostFrame(FrameInput input, Bettascape.Engine.World world)
        {
            // Counted before the callback, which therefore sees 1 on the first frame.
            HostFrames++;
            OnHostFrame?.Invoke(HostFrames);
        }

        public void PausedTick(Bettascape.Engine.World world)
        {
            PausedTicks++;
            OnPausedTick?.Invoke(PausedTicks);
        }
    }
}
