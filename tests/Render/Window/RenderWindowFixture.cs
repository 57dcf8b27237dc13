using System.Collections.Concurrent;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render.Window;

/// <summary>
/// The test process's one raylib window and renderer. GL wants every call on the thread that
/// made the context, so the window lives on a thread of its own and tests send it work.
/// </summary>
/// <remarks>
/// Two collections draw in it (<see cref="RenderWindowCollection"/>, and the window tests among
/// the <see cref="Support.WallpaperStaticsCollection"/>), each running beside the rest of the
/// suite. A collection holds the window from its first test to its last (this fixture's life),
/// so the two never draw at the same time and a test's renderer settings stay its own. The
/// window opens once and lasts until the process ends.
/// </remarks>
public sealed class RenderWindowFixture : IAsyncLifetime
{
    public const int Width = 256;
    public const int Height = 192;

    private static readonly SemaphoreSlim Lane = new(1, 1);
    private static readonly Lazy<SharedWindow> Window = new(() => new SharedWindow(), LazyThreadSafetyMode.ExecutionAndPublication);
    private int _holdsLane;

    public Log Log => Window.Value.Log;

    public MemoryLogSink Messages => Window.Value.Messages;

    /// <summary>Runs <paramref name="work"/> on the window thread and returns its result.</summary>
    public T Run<T>(Func<RenderWindow, SceneRenderer, T> work) => Window.Value.Run(work);

    /// <summary>Runs <paramref name="frames"/> fixed steps of the frame loop over <paramref name="world"/>; returns the last frame.</summary>
    public FrameImage Render(World world, int frames = 1, float dt = 1f / 60f, WindowDrawing drawing = WindowDrawing.Auto) => Run((window, renderer) =>
    {
        renderer.Drawing = drawing;
        try
        {
            return new FrameLoop(window, renderer, world).RunFixed(frames, dt)!;
        }
        finally
        {
            renderer.Drawing = WindowDrawing.Auto;
        }
    });

    /// <summary>
    /// Draws <paramref name="world"/> once as the frame loop's draw phase does (begin, draw, read
    /// back, present), without stepping it: the same state drawn again, or drawn a second way.
    /// </summary>
    public static FrameImage DrawAgain(RenderWindow window, SceneRenderer renderer, World world)
    {
        window.BeginFrame(world.Display);
        window.BeginDraw();
        renderer.Draw(world, window.SurfaceWidth, window.SurfaceHeight);
        var image = renderer.Capture();
        window.Present();
        return image;
    }

    /// <summary>Takes the window for this collection, waiting (without holding a test thread) while the other has it.</summary>
    public async Task InitializeAsync()
    {
        await Lane.WaitAsync();
        _holdsLane = 1;
    }

    public Task DisposeAsync()
    {
        if (Interlocked.Exchange(ref _holdsLane, 0) == 1) Lane.Release();
        return Task.CompletedTask;
    }

    private sealed class SharedWindow
    {
        // Never completed: the window's thread serves every collection until the process ends.
        private readonly BlockingCollection<Action> _work = new();
        private readonly Thread _thread;
        private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private RenderWindow? _window;
        private SceneRenderer? _renderer;

        public SharedWindow()
        {
            Log = new Log(LogLevel.Debug);
            Log.AddSink(Messages);
            _thread = new Thread(Loop) { IsBackground = true, Name = "render-window" };
            if (TestDisplay.SkipReason is not null) return;
            // It lasts as long as the process: the window and its GL objects go with it.
            _thread.Start();
        }

        public Log Log { get; }

        public MemoryLogSink Messages { get; } = new();

        public T Run<T>(Func<RenderWindow, SceneRenderer, T> work)
        {
            if (!_ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The test window did not open.");
            if (_ready.Task.IsFaulted) throw _ready.Task.Exception!.InnerException!;
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            _work.Add(() =>
            {
                try { done.SetResult(work(_window!, _renderer!)); }
                catch (Exception ex) { done.SetException(ex); }
            });
            if (!done.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("Window work took too long.");
            return done.Task.GetAwaiter().GetResult();
        }

        private void Loop()
        {
            try
            {
                TestDisplay.UseForThisProcess();
                _window = RenderWindow.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false });
                _renderer = new SceneRenderer(Log);
                _ready.SetResult();
            }
            catch (Exception ex)
            {
                _ready.SetException(ex);
                return;
            }
            foreach (var job in _work.GetConsumingEnumerable()) job();
        }
    }
}

/// <summary>
/// Window tests that touch nothing of the wallpaper's process-wide state share the one window
/// here, beside the rest of the suite; the ones that do belong to the wallpaper statics'
/// collection, which takes the window in turn.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindowFixture>
{
    public const string Name = "Render window";
}
