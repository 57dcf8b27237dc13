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
public sealed class RenderWindowFixture : IDisposable
{
    public const int Width = 256;
    public const int Height = 192;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RenderWindow? _window;
    private SceneRenderer? _renderer;

    public RenderWindowFixture()
    {
        Log = new Log(LogLevel.Debug);
        Log.AddSink(Messages);
        _thread = new Thread(Loop) { IsBackground = true, Name = "render-window" };
        if (TestDisplay.SkipReason is not null) return;
        _thread.Start();
    }

    public Log Log { get; }

    public MemoryLogSink Messages { get; } = new();

    /// <summary>Runs <paramref name="work"/> on the window thread and returns its result.</summary>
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

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(10));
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
        _renderer.Dispose();
        _window.Dispose();
    }
}

/// <summary>
/// Window tests share the one window. They also run on their own, never beside another
/// collection, because scene tests here touch the wallpaper's process-wide statics too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindowFixture>
{
    public const string Name = "Render window";
}
