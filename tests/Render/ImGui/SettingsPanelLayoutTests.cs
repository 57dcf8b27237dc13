/*
 * Lays out the open settings panel in ImGui at chosen window sizes and checks its size, its place
 * between screen bars and how it takes typed colours. OpenPanel wires a shell to in-memory and
 * recording helpers, Layout draws that panel on the fixture's render window, and the tests then
 * read the figures the overlay has kept. The shared collection keeps these tests from running side
 * by side with others that use the same window.
 */
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;
using Bettascape.Host.Shell;
using Bettascape.Host.Ui;
using Bettascape.Render;
using Bettascape.Render.ImGui;
using Bettascape.Tests.Host;
using Bettascape.Tests.Host.Shell;
using Bettascape.Tests.Render.Window;
using Xunit;

namespace Bettascape.Tests.Render.ImGui;

// The open panel laid out by ImGui with the program's font at a given window size.
[Collection(RenderWindowCollection.Name)]
public class SettingsPanelLayoutTests
{
    private readonly RenderWindowFixture _fx;

    public SettingsPanelLayoutTests(RenderWindowFixture fixture) => _fx = fixture;

    private sealed record Panel(SettingsOverlay Overlay, SettingsScreenModel Model, MemorySettingsStore Store, DesktopShell Shell);

    private static Panel OpenPanel()
    {
        var store = new MemorySettingsStore();
        // Actions handed to the model run at once on the caller, so nothing is left pending when
        // the shell opens the panel.
        var model = new SettingsScreenModel(store, a => a(), new RecordingSettingsEvents(), new Log());
        model.SelectScreen(PreferenceResources.DefaultScreenName, null);
        model.SelectLayout(PreferenceResources.DefaultLayoutName);
        var shell = new DesktopShell(model, new ToastBoard(() => 0), new RecordingChannel(), PixelScene.Create(), "VESK", new IntentOpener(new Log(), start: _ => true), new Log());
        shell.OpenPanel();
        return new Panel(new SettingsOverlay(shell), model, store, shell);
    }

    // Lays the panel out for a few frames at width x height, as the program's ImGui would.
    private void Layout(Panel panel, int width, int height, Action<SettingsOverlay>? between = null) => _fx.Run((_, _) =>
    {
        // Each call gets a new renderer, so what lasts from one Layout to the next is held by the
        // panel.
        using var imgui = new ImGuiRenderer();
        // ImGui fits windows to contents measured in the frame before, so the first frame's
        // figures may not be final.
        for (int frame = 0; frame < 3; frame++)
        {
            imgui.NewFrame(1f / 60f, null, width, height);
            panel.Overlay.Draw();
            imgui.EndFrame();
            between?.Invoke(panel.Overlay);
        }
        return 0;
    });

    [WindowTheory]
    [InlineData(640, 360, true)]
    [InlineData(800, 480, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    public void The_panel_shows_at_least_ten_rows_and_leaves_most_of_a_small_window_to_the_scene(int width, int height, bool compact)
    {
        var panel = OpenPanel();
        Layout(panel, width, height);
        Assert.Equal(compact, panel.Overlay.Compact);
        Assert.True(panel.Overlay.VisibleRows >= 10, $"{panel.Overlay.VisibleRows} rows in view at {width}x{height}");
        // The width limit binds the compact form only: 320 of 640 and 400 of 800.
        Assert.True(panel.Overlay.PanelSize.X <= Math.Max(width * 0.5f, 300f) || !compact, $"the panel is {panel.Overlay.PanelSize.X} wide of {width}");
        Assert.InRange(panel.Overlay.PanelSize.Y, height * 0.6f, height);
    }

    // A bar at the top (GNOME's, i3bar, awesome's wibar) covers the panel's title and close button unless it starts below it.
    [WindowTheory]
    [InlineData(0f, 0f)]
    [InlineData(32f, 0f)]
    [InlineData(32f, 40f)]
    public void The_panel_starts_below_a_top_bar_and_ends_above_a_bottom_one(float top, float bottom)
    {
        var panel = OpenPanel();
        panel.Shell.Insets = new Bettascape.Engine.Display.EdgeInsets(0, top, 0, bottom);
        Layout(panel, 1280, 720);
        var overlay = panel.Overlay;
        Assert.InRange(overlay.PanelPosition.Y, top + 1, top + 20);
        // With a bottom bar of 40 the panel must end between 680 * 0.8 = 544 and 640.
        Assert.InRange(overlay.PanelPosition.Y + overlay.PanelSize.Y, (720 - bottom) * 0.8f, 720 - bottom - 40);
    }

    [WindowFact]
    public void A_hex_value_that_is_no_colour_says_why_and_changes_nothing()
    {
        var panel = OpenPanel();
        bool? bad = null, good = null;
        string? problem = null, after = null;
        Layout(panel, 1280, 720, overlay =>
        {
            // The callback runs after each of the three frames; this check lets the value be typed
            // only once.
            if (bad is not null) return;
            bad = overlay.TypeColour("BackgroundColor_key", "#0000005070A0");
            problem = overlay.ColourProblemOf("BackgroundColor_key");
        });
        Assert.False(bad);
        Assert.Contains("'#0000005070A0' is not a colour", problem);
        Assert.Contains("12 digits", problem);
        Assert.Null(panel.Store.Peek("BackgroundColor_key"));

        // The same panel is used again, so a good value must also clear the problem left by the
        // bad one.
        Layout(panel, 1280, 720, overlay =>
        {
            if (good is not null) return;
            good = overlay.TypeColour("BackgroundColor_key", "#203040");
            after = overlay.ColourProblemOf("BackgroundColor_key");
        });
        Assert.True(good);
        Assert.Null(after);
        // Six digits carry no alpha, so the colour is stored as opaque. 0xFF203040 is beyond int's
        // range, hence the unchecked cast to a negative number.
        Assert.Equal(unchecked((int)0xFF203040), panel.Store.Peek("BackgroundColor_key")!.Value.Int);
    }
}
