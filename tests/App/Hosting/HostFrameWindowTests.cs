using Bettascape.App.Hosting;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Host;
using Bettascape.Render;
using Bettascape.Tests.Host;
using Bettascape.Tests.Render.Window;
using Raylib_cs;
using Xunit;

namespace Bettascape.Tests.App.Hosting;

/// <summary>The desktop host in the real window's frame loop, with the frame's input made up by the test.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class HostFrameWindowTests : IDisposable
{
    // ImGui's active title bar, where the panel's title bar is drawn in the test window.
    private static readonly (int R, int G, int B) TitleBar = (41, 74, 122);
    private const int TitleX = 180, TitleY = 20;

    private readonly RenderWindowFixture _fx;
    private readonly StoreDirectory _store = new();

    public HostFrameWindowTests(RenderWindowFixture fixture) => _fx = fixture;

    public void Dispose() => _store.Dispose();

    public static TheoryData<string, Action<FrameInput>?, bool> Inputs => new()
    {
        { "nothing", null, false },
        // Both halves of the click fall in the one frame: polling the button state would see nothing.
        { "a right click within the frame", i => { i.AddButton(1, true); i.AddButton(1, false); }, true },
        { "a tap of S within the frame", i => { i.AddKey(KeyboardKey.S, true); i.AddKey(KeyboardKey.S, false); }, true },
        { "a left click within the frame", i => { i.AddButton(0, true); i.AddButton(0, false); }, false },
    };

    [WindowTheory]
    [MemberData(nameof(Inputs))]
    public void Input_of_the_first_frame_shows_in_that_same_frame(string what, Action<FrameInput>? input, bool panelShown)
    {
        var world = PixelScene.Create();
        var (image, open) = _fx.Run((window, renderer) =>
        {
            using var host = new DesktopHost(_store.Open(), _store.Log);
            var surface = new InjectingSurface(window, input);
            var loop = new FrameLoop(surface, renderer, world);
            using var binding = HostWindowBinding.Attach(host, world, surface, "VESK", openSettings: false, _store.Log);
            loop.Add(binding);
            var image = loop.Run(maxFrames: 1, captureLast: true);
            return (image!, binding.Shell.PanelOpen);
        });
        Assert.True(open == panelShown, what);
        var p = image[TitleX, TitleY];
        Assert.True(Near((p.R, p.G, p.B), TitleBar) == panelShown, $"{what}: the title bar's place shows {p.R},{p.G},{p.B}");
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    // The real window, whose sampled input gets the test's events added once, in the first frame.
    private sealed class InjectingSurface(RenderWindow window, Action<FrameInput>? first) : IFrameSurface
    {
        private Action<FrameInput>? _first = first;

        public int SurfaceWidth => window.SurfaceWidth;

        public int SurfaceHeight => window.SurfaceHeight;

        public double RefreshRate => window.RefreshRate;

        public bool ShouldClose => window.ShouldClose;

        public bool Paused => window.Paused;

        public bool FullScreenKeys => false;

        public bool IsFullScreen => window.IsFullScreen;

        public void ToggleFullScreen() => window.ToggleFullScreen();

        public void BeginFrame(DisplaySettings display) => window.BeginFrame(display);

        public void SampleInput(FrameInput input)
        {
            window.SampleInput(input);
            // Wherever the test display's pointer is, these events happen over the middle of the scene.
            input.Position = new System.Numerics.Vector2(60, 120);
            input.CursorInside = true;
            _first?.Invoke(input);
            _first = null;
        }

        public void BeginDraw() => window.BeginDraw();

        public void Present() => window.Present();

        public void PollEvents() => window.PollEvents();
    }
}
