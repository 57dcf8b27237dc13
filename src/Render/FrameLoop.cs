using System.Diagnostics;
using Bettascape.Engine;

namespace Bettascape.Render;

/// <summary>
/// The frame loop on the window's thread: window events and display settings, the host's
/// start-of-frame hook, pointer input, <see cref="World.Step"/>, the GUI pass, drawing and
/// presenting, then pacing by sleep. While the window is paused it only handles events.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>The longest step one frame may take, so a pause or a stall never jumps the scene.</summary>
    public const float MaxDeltaTime = 0.25f;

    private static readonly TimeSpan PausedPoll = TimeSpan.FromMilliseconds(100);
    private static readonly string[] FpsTexts = Enumerable.Range(0, 1000).Select(i => $"{i} fps").ToArray();

    private readonly RenderWindow _window;
    private readonly SceneRenderer _renderer;
    private readonly World _world;
    private readonly FramePacer _pacer = new();

    public FrameLoop(RenderWindow window, SceneRenderer renderer, World world)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _world = world ?? throw new ArgumentNullException(nameof(world));
    }

    /// <summary>Raised on the frame loop at the start of each drawn frame, before the world steps (the host reports here).</summary>
    public event Action<World>? FrameStarting;

    /// <summary>Raised on the frame loop about ten times a second while the window is paused (nothing is drawn then).</summary>
    public event Action<World>? PausedTick;

    /// <summary>Maps the target frame rate before each frame is paced (the desktop mode raises it while the pointer moves).</summary>
    public Func<int, int>? FrameRateFilter { get; set; }

    /// <summary>
    /// Feeds the frame's pointer instead of the window when it returns true (the desktop mode
    /// reads the pointer from the X server where another client takes the window's events).
    /// </summary>
    public Func<World, bool>? PointerOverride { get; set; }

    /// <summary>Whether something over the scene (a settings screen) has the mouse, so the scene gets no pointer.</summary>
    public Func<bool>? PointerCaptured { get; set; }

    /// <summary>Show the measured frame rate in the corner.</summary>
    public bool ShowFps { get; set; }

    /// <summary>Ends <see cref="Run"/> after the current frame; any thread.</summary>
    public void Stop() => _stopRequested = true;

    private volatile bool _stopRequested;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Runs until the window closes, or until <paramref name="maxFrames"/> frames are drawn
    /// when it is positive; then returns the last frame if <paramref name="captureLast"/>.
    /// </summary>
    public FrameImage? Run(int maxFrames = 0, bool captureLast = false)
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        long fpsStart = last;
        int fpsFrames = 0;
        FrameImage? image = null;
        bool wasPaused = false;
        while (!_window.ShouldClose && !_stopRequested)
        {
            var display = _world.Display;
            _window.BeginFrame(display);
            // Any thread may change these; this frame keeps what they were at its start.
            int targetRate = display.TargetFrameRate;
            try { targetRate = FrameRateFilter?.Invoke(targetRate) ?? targetRate; }
            catch (Exception ex) { _world.Log.Error($"Frame rate filter failed: {ex.Message}", ex); }
            var interval = FramePacer.Interval(display.VSyncCount, targetRate, _window.RefreshRate);
            if (_window.Paused && maxFrames <= 0)
            {
                _window.PollEvents();
                try { PausedTick?.Invoke(_world); }
                catch (Exception ex) { _world.Log.Error($"Paused tick failed: {ex.Message}", ex); }
                Thread.Sleep(PausedPoll);
                wasPaused = true;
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

            try { FrameStarting?.Invoke(_world); }
            catch (Exception ex) { _world.Log.Error($"Frame start failed: {ex.Message}", ex); }
            bool captured = false;
            try { captured = PointerCaptured?.Invoke() ?? false; }
            catch (Exception ex) { _world.Log.Error($"Pointer capture check failed: {ex.Message}", ex); }
            bool fedElsewhere = false;
            if (!captured && PointerOverride is { } feedOverride)
            {
                try { fedElsewhere = feedOverride(_world); }
                catch (Exception ex) { _world.Log.Error($"Pointer override failed: {ex.Message}", ex); }
            }
            if (!fedElsewhere) _window.FeedPointer(_world.Pointer, display, captured);

            try
            {
                _world.Step(dt);
                _world.RunGui();
            }
            catch (Exception ex)
            {
                _world.Log.Error($"Frame step failed: {ex.Message}", ex);
            }

            bool capture = captureLast && maxFrames > 0 && FramesDrawn + 1 >= maxFrames;
            _renderer.OverlayText = ShowFps ? _fpsText : null;
            var frame = _renderer.Render(_world, _window.SurfaceWidth, _window.SurfaceHeight, capture);
            if (capture) image = frame;
            FramesDrawn++;
            fpsFrames++;
            long sinceFps = clock.ElapsedTicks - fpsStart;
            if (sinceFps >= Stopwatch.Frequency / 2)
            {
                int fps = (int)Math.Round(fpsFrames * (double)Stopwatch.Frequency / sinceFps);
                _fpsText = FpsTexts[Math.Clamp(fps, 0, FpsTexts.Length - 1)];
                fpsStart = clock.ElapsedTicks;
                fpsFrames = 0;
            }
            if (maxFrames > 0 && FramesDrawn >= maxFrames) break;

            _pacer.Wait(interval);
        }
        return image;
    }

    private string _fpsText = FpsTexts[0];
}
