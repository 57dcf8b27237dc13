/*
 * Draws ImGui overlays over a small scene in a real window and checks the pixels and the memory
 * allocated. A test passes an overlay action to `Draw` or `DrawCounting`, which runs a `FrameLoop`
 * with an `Overlay` participant for a fixed number of frames and returns the last image. `Overlay`
 * opens and closes the ImGui frame in the GUI phase and draws it in the draw phase, so the action
 * may call ImGui freely but must not begin or end a frame. The window and scene renderer come from
 * the shared fixture, while the ImGui renderer is made anew for each run.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host.Shell;
using Bettascape.Host.Settings;
using Bettascape.Host.Ui;
using Bettascape.Render;
using Bettascape.Render.ImGui;
using Bettascape.Tests.Host;
using Bettascape.Tests.Host.Shell;
using Bettascape.Tests.Render.Window;
using ImGuiNET;
using Xunit;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Tests.Render.ImGui;

[Collection(RenderWindowCollection.Name)]
public class ImGuiRendererWindowTests
{
    private readonly RenderWindowFixture _fx;

    public ImGuiRendererWindowTests(RenderWindowFixture fixture) => _fx = fixture;

    /// <summary>
    /// Allocations in the first 20 frames are left out, so one-time costs such as buffers growing
    /// do not count. A run must be longer than this for its total to mean anything.
    /// </summary>
    private const int WarmUpFrames = 20;

    /// <summary>
    /// Three frames are fewer than the warm-up, so only the image is of use here.
    /// </summary>
    private FrameImage Draw(World world, Action overlay, int frames = 3) => DrawCounting(world, overlay, frames).Image;

    // Draws `frames` frames of the scene with `overlay` run inside an ImGui frame; returns the last
    // frame and what the ImGui frames (new frame, overlay, end, drawing) allocated after the warm-up.
    private (FrameImage Image, long Allocated) DrawCounting(World world, Action overlay, int frames) => _fx.Run((window, renderer) =>
    {
        // The renderer is created and disposed inside the callback, where the fixture provides its
        // window.
        using var imgui = new ImGuiRenderer();
        var gui = new Overlay(imgui, overlay, window);
        var loop = new FrameLoop(window, renderer, world);
        loop.Add(gui);
        var image = loop.RunFixed(frames)!;
        return (image, gui.Allocated);
    });

    // The loop's GUI and draw phases with an ImGui frame in them, counting what they allocate.
    private sealed class Overlay(ImGuiRenderer imgui, Action overlay, IFrameSurface surface) : IFrameParticipant
    {
        /// <summary>
        /// Raised at the end of the draw phase, so both phases of a frame see the same number and
        /// are counted or skipped together.
        /// </summary>
        private int _frame;

        public long Allocated { get; private set; }

        public void UpdateGui(World world)
        {
            // The overlay action is inside the measured stretch, so whatever it allocates itself
            // counts too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            imgui.NewFrame(1f / 60f, null, surface.SurfaceWidth, surface.SurfaceHeight);
            overlay();
            imgui.EndFrame();
            Count(before);
        }

        public void DrawOverlay(int width, int height)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            imgui.DrawFrame();
            Count(before);
            _frame++;
        }

        private void Count(long before)
        {
            if (_frame >= WarmUpFrames) Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [WindowFact]
    public void Triangles_keep_their_colours_and_each_command_is_clipped_to_its_window()
    {
        var image = Draw(PixelScene.Create(), () =>
        {
            // ImGui colours are ABGR.
            Gui.GetForegroundDrawList().AddRectFilled(new Vector2(10, 10), new Vector2(40, 40), 0xFF0000FFu);
            // The window covers x 120 to 180 and y 20 to 60.
            Gui.SetNextWindowPos(new Vector2(120, 20));
            Gui.SetNextWindowSize(new Vector2(60, 40));
            Gui.Begin("clip", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoBackground);
            // Far larger than the window: only the window's own rectangle may show it.
            Gui.GetWindowDrawList().AddRectFilled(new Vector2(0, 0), new Vector2(256, 192), 0xFF00FF00u);
            Gui.End();
        });
        Assert.Equal((255, 0, 0), Rgb(image, 25, 25));
        Assert.Equal((0, 255, 0), Rgb(image, 150, 40));
        var background = Rgb(image, 5, 5);
        // Pixel (5, 5) also lies under the oversized green rectangle. Without this check, a total
        // lack of clipping would make all the samples equally green and the loop below would pass.
        Assert.NotEqual((0, 255, 0), background);
        // One point 10 pixels beyond each edge of the window: left, right, top and bottom.
        foreach (var (x, y) in new[] { (110, 40), (190, 40), (150, 10), (150, 70) })
            Assert.Equal(background, Rgb(image, x, y));
    }

    [WindowFact]
    public void Text_draws_from_the_font_atlas()
    {
        var plain = Draw(PixelScene.Create(), () => { });
        var text = Draw(PixelScene.Create(), () => Gui.GetForegroundDrawList().AddText(new Vector2(20, 20), 0xFFFFFFFFu, "Bettascape"));
        // The area holds 27 * 122 = 3294 pixels. Fewer than 40 changes would mean no readable
        // text, and more than 2000 would suggest solid blocks in place of glyphs.
        int changed = 0;
        for (int y = 18; y < 45; y++)
            for (int x = 18; x < 140; x++)
                if (Rgb(plain, x, y) != Rgb(text, x, y)) changed++;
        Assert.InRange(changed, 40, 2000);
    }

    [WindowFact]
    public void The_open_settings_panel_draws_without_allocating_once_warmed_up()
    {
        // The dispatcher `a => a()` runs each action at once on the calling thread, so the model
        // is ready before drawing starts.
        var model = new SettingsScreenModel(new MemorySettingsStore(), a => a(), new RecordingSettingsEvents(), new Log());
        model.SelectScreen(PreferenceResources.DefaultScreenName, null);
        model.SelectLayout(PreferenceResources.DefaultLayoutName);
        var world = PixelScene.Create();
        var shell = new DesktopShell(model, new ToastBoard(() => 0), new RecordingChannel(), world, "VESK", new IntentOpener(new Log(), start: _ => true), new Log());
        var overlay = new SettingsOverlay(shell);
        // The panel has to be open before the run, or the test would measure an overlay without
        // it.
        shell.OpenPanel();
        // Sixty frames leave 40 to be counted after the warm-up.
        var (_, allocated) = DrawCounting(world, overlay.Draw, frames: 60);
        Assert.Equal(0, allocated);
    }

    private static (int R, int G, int B) Rgb(FrameImage image, int x, int y)
    {
        var p = image[x, y];
        return (p.R, p.G, p.B);
    }
}
