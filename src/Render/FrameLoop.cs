using System.Diagnostics;
using Bettascape.Engine;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>
/// The frame loop on the surface's thread. One frame runs these phases in order, each its own
/// method: <see cref="ReadInput"/> (the surface's input, once), <see cref="HostFrame"/> (window
/// keys and the participants' reaction to the input), <see cref="Update"/> (the scene's
/// pointer, <see cref="World.Step"/>, the world's GUI pass, then the participants' GUI),
/// <see cref="Draw"/> (reads only) and <see cref="PresentAndPace"/>. While the surface is
/// paused the loop only takes in events and ticks the participants.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>The longest step one frame may take, so a pause or a stall never jumps the scene.</summary>
    public const float MaxDeltaTime = 0.25f;

    private static readonly TimeSpan PausedPoll = TimeSpan.FromMilliseconds(100);

    private readonly IFrameSurface _surface;
    private readonly SceneRenderer _renderer;
    private readonly World _world;
    private readonly FramePacer _pacer = new();
    private readonly List<IFrameParticipant> _participants = new();
    private volatile bool _stopRequested;

    public FrameLoop(IFrameSurface surface, SceneRenderer renderer, World world)
    {
        _surface = surface ?? throw new ArgumentNullException(nameof(surface));
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _world = world ?? throw new ArgumentNullException(nameof(world));
    }

    /// <summary>This frame's input, read once at the frame's start; empty in a fixed-step run.</summary>
    public FrameInput Input { get; } = new();

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Adds a participant to every following frame; before <see cref="Run"/>, on the loop's thread.</summary>
    public void Add(IFrameParticipant participant) => _participants.Add(participant ?? throw new ArgumentNullException(nameof(participant)));

    /// <summary>
    /// When set, <see cref="Run"/> steps the scene exactly 1/60 s a frame for this many frames and
    /// then no more, drawing on: two runs from the same seed show the same picture.
    /// </summary>
    public int? StillAfter { get; set; }

    /// <summary>Ends <see cref="Run"/> after the current frame; any thread.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>
    /// Runs in real time until the surface closes, or until <paramref name="maxFrames"/> frames
    /// are drawn when it is positive; then returns the last frame if <paramref name="captureLast"/>.
    /// </summary>
    public FrameImage? Run(int maxFrames = 0, bool captureLast = false)
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        FrameImage? image = null;
        bool wasPaused = false;
        while (!_surface.ShouldClose && !_stopRequested)
        {
            var display = _world.Display;
            _surface.BeginFrame(display);
            // Any thread may change these; this frame keeps what they were at its start.
            var interval = FramePacer.Interval(display.VSyncCount, TargetRate(display.TargetFrameRate), _surface.RefreshRate);
            // A frame run (maxFrames) draws even while paused, unless the surface could not take it.
            if (_surface.Paused && (maxFrames <= 0 || !_surface.FrameDue))
            {
                _surface.PollEvents();
                Each(static (p, w) => p.PausedTick(w), "Paused tick");
                Thread.Sleep(PausedPoll);
                wasPaused = true;
                continue;
            }
            if (!_surface.FrameDue)
            {
                _surface.WaitForFrame();
                continue;
            }
            if (wasPaused)
            {
                // Resume without a jump: the scene carries on as if no time passed.
                wasPaused = false;
                last = clock.ElapsedTicks;
                _pacer.Reset();
            }
            long now = clock.ElapsedTicks;
            float dt = Math.Clamp((float)((now - last) / (double)Stopwatch.Frequency), 0f, MaxDeltaTime);
            last = now;
            if (StillAfter is not null) dt = 1f / 60f;

            bool lastFrame = maxFrames > 0 && FramesDrawn + 1 >= maxFrames;
            bool capture = captureLast && lastFrame;
            var frame = RunFrame(dt, capture, readInput: true, lastFrame ? TimeSpan.Zero : interval);
            if (capture) image = frame;
            if (maxFrames > 0 && FramesDrawn >= maxFrames) break;
        }
        return image;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of exactly <paramref name="step"/> seconds each, as
    /// fast as they draw and without the window's input (tools, tests, benchmarks: the same
    /// phases, repeatable); returns the last frame when <paramref name="captureLast"/>.
    /// </summary>
    public FrameImage? RunFixed(int frames, float step = 1f / 60f, bool captureLast = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        FrameImage? image = null;
        for (int i = 0; i < frames && !_stopRequested; i++)
        {
            _surface.BeginFrame(_world.Display);
            bool capture = captureLast && i == frames - 1;
            var frame = RunFrame(step, capture, readInput: false, TimeSpan.Zero);
            if (capture) image = frame;
        }
        return image;
    }

    private FrameImage? RunFrame(float dt, bool capture, bool readInput, TimeSpan interval)
    {
        ReadInput(readInput);
        HostFrame();
        Update(dt);
        if (FramesDrawn == 0) ReleaseLoadingGarbage();
        var image = Draw(capture);
        PresentAndPace(interval);
        return image;
    }

    /// <summary>Input: the surface's input since the last frame, once; everyone reads this record.</summary>
    private void ReadInput(bool fromSurface)
    {
        if (!fromSurface)
        {
            Input.Reset();
            Input.WindowSize = (_surface.SurfaceWidth, _surface.SurfaceHeight);
            return;
        }
        try { _surface.SampleInput(Input); }
        catch (Exception ex)
        {
            Input.Reset();
            _world.Log.Error($"Reading input failed: {ex.Message}", ex);
        }
    }

    /// <summary>Host frame: the window's own keys, then the participants (the host's panel keys, gestures, scroll and state).</summary>
    private void HostFrame()
    {
        if (_surface.FullScreenKeys)
        {
            try
            {
                if (Input.KeyPressed(KeyboardKey.F11)) _surface.ToggleFullScreen();
                else if (Input.KeyPressed(KeyboardKey.Escape) && _surface.IsFullScreen) _surface.ToggleFullScreen();
            }
            catch (Exception ex) { _world.Log.Error($"Switching full screen failed: {ex.Message}", ex); }
        }
        Each(static (p, w, input) => p.HostFrame(input, w), Input, "Host frame");
    }

    /// <summary>Update: the scene's pointer, the world's step and GUI pass, then the participants' GUI.</summary>
    private void Update(float dt)
    {
        bool captured = false, fedElsewhere = false;
        for (int i = 0; i < _participants.Count; i++)
            captured |= Guarded(_participants[i], static (p, _, _) => p.PointerCaptured, Input, false, "Pointer capture check");
        for (int i = 0; i < _participants.Count && !captured && !fedElsewhere; i++)
            fedElsewhere = Guarded(_participants[i], static (p, w, input) => p.FeedPointer(input, w), Input, false, "Pointer feed");
        if (!fedElsewhere) Input.FeedScene(_world.Pointer, _world.Display, captured);

        try
        {
            // The step before drawing chooses and deforms the coarser meshes that this renderer draws.
            _world.DrawsCoarserMeshes = _renderer.LightsPerVertex;
            _world.DetailHeight = _renderer.DetailHeightFor(_world, _surface.SurfaceWidth, _surface.SurfaceHeight);
            // Held still: some parts move by the frame, not the time, so the step itself is left out.
            if (StillAfter is not int still || FramesDrawn < still) _world.Step(dt);
            else if (FramesDrawn == still) _world.Log.Info($"The scene holds still from frame {still} on.");
            _world.RunGui();
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Frame step failed: {ex.Message}", ex);
        }
        Each(static (p, w) => p.UpdateGui(w), "GUI update");
    }

    /// <summary>Draw: the scene, then the participants' overlays, then the optional read-back. Changes nothing it draws.</summary>
    private FrameImage? Draw(bool capture)
    {
        FrameImage? image = null;
        int w = _surface.SurfaceWidth, h = _surface.SurfaceHeight;
        _surface.BeginDraw();
        try
        {
            _renderer.Draw(_world, w, h);
            var size = (w, h);
            Each(static (p, _, size) => p.DrawOverlay(size.w, size.h), size, "Drawing the overlay");
            if (capture) image = _renderer.Capture();
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Drawing failed: {ex.Message}", ex);
        }
        return image;
    }

    /// <summary>
    /// Building the scene leaves about twice its live managed memory committed as garbage; the
    /// first frames then add the renderer's native memory on top of it. Collecting once, before
    /// the first draw, hands that back (measured: 17 MiB off the peak resident set, in a few ms).
    /// </summary>
    private static void ReleaseLoadingGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>Present and pace: shows the frame (the surface takes in new events here), then waits out the frame's interval.</summary>
    private void PresentAndPace(TimeSpan interval)
    {
        _surface.Present();
        FramesDrawn++;
        _pacer.Wait(interval);
    }

    private int TargetRate(int setting)
    {
        int rate = setting;
        for (int i = 0; i < _participants.Count; i++)
            rate = Guarded(_participants[i], static (p, _, r) => p.FrameRate(r), rate, rate, "Frame rate filter");
        return rate;
    }

    private void Each(Action<IFrameParticipant, World> call, string what)
    {
        for (int i = 0; i < _participants.Count; i++)
            Guarded(_participants[i], static (p, w, c) => { c(p, w); return true; }, call, false, what);
    }

    private void Each<TArg>(Action<IFrameParticipant, World, TArg> call, TArg arg, string what)
    {
        for (int i = 0; i < _participants.Count; i++)
            Guarded(_participants[i], static (p, w, a) => { a.call(p, w, a.arg); return true; }, (call, arg), false, what);
    }

    /// <summary>The one guarded call into a participant: its failure is logged as "<paramref name="what"/> failed" and <paramref name="fallback"/> stands in, so one participant never stops the frame.</summary>
    private TResult Guarded<TArg, TResult>(IFrameParticipant participant, Func<IFrameParticipant, World, TArg, TResult> call, TArg arg, TResult fallback, string what)
    {
        try { return call(participant, _world, arg); }
        catch (Exception ex)
        {
            _world.Log.Error($"{what} failed: {ex.Message}", ex);
            return fallback;
        }
    }
}
