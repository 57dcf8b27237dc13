/*
 * Drives the desktop shell without a window: window states go in through BeginFrame, and pointer
 * and key input through ProcessPointer with an explicit time. What comes out is read from a
 * recording channel, which keeps event names in order, and from a component that catches scroll
 * messages. The state is "invisible", "preferences" or "wallpaper", with the first winning over
 * the panel. State changes are posted only when the state differs from the last one told.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;
using Bettascape.Host.Shell;
using Bettascape.Host.Settings;
using Xunit;

namespace Bettascape.Tests.Host.Shell;

public sealed class DesktopShellTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly TestHostThread _thread = new();
    private readonly World _world = new();
    private readonly ScrollCatcher _scroll;
    private readonly DesktopShell _shell;

    public DesktopShellTests()
    {
        var model = new SettingsScreenModel(new MemorySettingsStore(), _thread.Post, new RecordingSettingsEvents(), new Log());
        // The toast clock stands at zero and the opener's start function answers true without
        // starting anything, so the tests depend on neither time nor the system.
        _shell = new DesktopShell(model, new ToastBoard(() => 0), _channel, _world, "VESK", new IntentOpener(new Log(), start: _ => true), new Log());
        // The object carries the same name that was given to the shell, since scroll messages are
        // addressed by object name.
        _scroll = _world.CreateObject("VESK").AddComponent<ScrollCatcher>();
    }

    public void Dispose() => _thread.Dispose();

    /// <summary>
    /// One frame of input at (50, 60) with nothing pressed; a test names only what it changes.
    /// </summary>
    private static ShellPointer Pointer(bool left = false, bool right = false, float wheel = 0, bool open = false, bool close = false, bool guiMouse = false, bool guiKeys = false, float x = 50) =>
        new(new Vector2(x, 60), left, right, wheel, open, close, guiMouse, guiKeys);

    [Fact]
    public void The_panel_opens_by_right_click_or_key_and_closes_with_escape_reporting_state()
    {
        _shell.BeginFrame(new DesktopWindowState(800, 600, false, false));
        _shell.ProcessPointer(Pointer(right: true), 0);
        Assert.True(_shell.PanelOpen);
        Assert.Equal("preferences", _shell.GetState());
        _shell.ProcessPointer(Pointer(close: true), 0.1);
        Assert.False(_shell.PanelOpen);
        _shell.ProcessPointer(Pointer(open: true), 0.2);
        Assert.True(_shell.PanelOpen);
        // The first BeginFrame reports "wallpaper". After that, each opening or closing posts its
        // own event before the state change.
        Assert.Equal(["onStateChanged(wallpaper)", "onPreferencesOpened", "onStateChanged(preferences)", "onPreferencesClosed", "onStateChanged(wallpaper)", "onPreferencesOpened", "onStateChanged(preferences)"],
            _channel.Posted);
    }

    [Fact]
    public void Keys_typed_into_the_panel_do_not_open_or_close_it()
    {
        _shell.ProcessPointer(Pointer(open: true, guiKeys: true), 0);
        Assert.False(_shell.PanelOpen);
        _shell.OpenPanel();
        // The panel was opened by a direct call, so only the close key is under test: while the
        // panel has the keyboard, the key belongs to it.
        _shell.ProcessPointer(Pointer(close: true, guiKeys: true), 0);
        Assert.True(_shell.PanelOpen);
    }

    [Fact]
    public void A_minimised_window_is_invisible_whatever_the_panel_and_comes_back()
    {
        _shell.OpenPanel();
        Assert.False(_shell.BeginFrame(new DesktopWindowState(800, 600, true, false)));
        Assert.True(_shell.IsInvisible);
        Assert.Equal("invisible", _shell.GetState());
        // The fourth window flag hides the scene as well. The state was already "invisible", so
        // this frame posts nothing.
        Assert.False(_shell.BeginFrame(new DesktopWindowState(800, 600, false, true)));
        Assert.True(_shell.BeginFrame(new DesktopWindowState(800, 600, false, false)));
        Assert.Equal("preferences", _shell.GetState());
        Assert.Equal(["onPreferencesOpened", "onStateChanged(preferences)", "onStateChanged(invisible)", "onStateChanged(preferences)"], _channel.Posted);
    }

    [Fact]
    public void Nothing_goes_out_before_ready_and_the_state_is_told_again_once_ready()
    {
        _channel.IsReady = false;
        _shell.BeginFrame(new DesktopWindowState(800, 600, false, false));
        _shell.OpenPanel();
        Assert.Empty(_channel.Posted);
        _channel.IsReady = true;
        _shell.BeginFrame(new DesktopWindowState(800, 600, false, false));
        // The opening event that fell before ready is lost, not queued. Only the current state is
        // told, on the first frame after the channel is ready.
        Assert.Equal(["onStateChanged(preferences)"], _channel.Posted);
    }

    [Fact]
    public void Taps_on_the_scene_are_reported_but_not_when_the_panel_has_the_mouse()
    {
        _shell.ProcessPointer(Pointer(left: true), 0);
        _shell.ProcessPointer(Pointer(left: false), 0.1);
        _shell.ProcessPointer(Pointer(left: true, guiMouse: true), 1.0);
        _shell.ProcessPointer(Pointer(left: false, guiMouse: true), 1.1);
        // Time reaches the shell only through these calls, so an idle one at 2.0 gives a wrongly
        // counted second tap the chance to be confirmed and fail the test.
        _shell.ProcessPointer(Pointer(), 2.0);
        Assert.Equal(["onSingleTapUp(50,60)", "onSingleTapConfirmed(50,60)"], _channel.Posted);
    }

    [Fact]
    public void The_wheel_moves_the_scroll_position_by_name_to_the_bridge_object()
    {
        _shell.ProcessPointer(Pointer(wheel: -1), 0);
        _shell.ProcessPointer(Pointer(wheel: -2), 0);
        _shell.ProcessPointer(Pointer(wheel: 10), 0);
        _shell.ProcessPointer(Pointer(wheel: 1), 0);
        _world.Step(0.016f);
        // One wheel step moves the position by 0.125, downwards being negative: 0.125, then 0.375.
        // The 10 back up is clamped to 0, and the last step changes nothing, so no fourth message
        // is sent.
        Assert.Equal(["0.125", "0.375", "0"], _scroll.Received);
        Assert.Equal(0f, _shell.ScrollPosition);
    }

    [Fact]
    public void Services_take_their_desktop_form()
    {
        _shell.LaunchPreferencesActivity();
        Assert.True(_shell.PanelOpen);
        _shell.ClosePreferencesActivity();
        Assert.False(_shell.PanelOpen);
        _shell.LaunchWallpaperPreview();
        // The preview must leave the panel closed, whereas the main activity, which has no desktop
        // window of its own here, opens it.
        Assert.False(_shell.PanelOpen);
        _shell.LaunchMainActivity();
        Assert.True(_shell.PanelOpen);
        _shell.CloseMainActivity();
        Assert.False(_shell.PanelOpen);
        Assert.Equal("wallpaper", _shell.GetState());
        // The start function would answer true, so the refusal of a file address comes from the
        // check made before it.
        Assert.False(_shell.SendIntent(null, "file:///etc/passwd"));
        Assert.True(_shell.SendIntent(null, "https://example.org"));
        _shell.ShowToast("hello");
        Assert.Equal("hello", _shell.Toasts.Current()!.Value.Text);
    }

    public sealed class ScrollCatcher : Component
    {
        public List<string?> Received { get; } = new();

        /// <summary>
        /// Reached by its name through the message system, not by a C# call, so renaming it would
        /// silently end delivery.
        /// </summary>
        [MessageEntry]
        private void onScrollChanged(string? text) => Received.Add(text);
    }
}
