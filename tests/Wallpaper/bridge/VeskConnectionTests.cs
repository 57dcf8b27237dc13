/*
 * Examines how VESK connects to its host class: when its component is created, or at the first
 * host operation if no component did so. The harness starts without a bridge so that each test can
 * arrange the host before calling CreateBridge. The order of recorded method names shows how often
 * the connection was made, setVeskCallback being its mark.
 */
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

[Collection("Wallpaper statics")]
public sealed class VeskConnectionTests : IDisposable
{
    private readonly BridgeHarness _h = new(createBridge: false);

    public void Dispose() => _h.Dispose();

    private RecordingHost Host => _h.Host!;

    /// <summary>
    /// Flushing runs the component's creation step at once, without a frame; an exception there
    /// ends up in the log and does not reach the test.
    /// </summary>
    private void CreateBridge()
    {
        _h.BridgeObject.AddComponent<VESK>();
        _h.World.FlushCreation();
    }

    [Fact]
    public void Creation_applies_the_display_defaults_and_connects_once()
    {
        // These three values differ from the defaults expected below, so the checks can't pass
        // unless creation sets them.
        _h.Display.Orientation = ScreenOrientation.Portrait;
        _h.Display.VSyncCount = 2;
        _h.Display.TargetFrameRate = 144;
        CreateBridge();
        Assert.Equal(ScreenOrientation.AutoRotation, _h.Display.Orientation);
        Assert.Equal(0, _h.Display.VSyncCount);
        Assert.Equal(60, _h.Display.TargetFrameRate);
        Assert.Equal(new[] { "setVeskCallback" }, Host.MethodNames);
        Assert.Empty(_h.Log.Messages(LogLevel.Warning));
        VESK.getPrefInt("k");
        VESK.setVESKListener(new RecordingListener());
        Assert.Equal(new[] { "setVeskCallback", "getPrefInt", "setReady" }, Host.MethodNames);
    }

    [Fact]
    public void The_first_host_operation_connects_lazily_when_no_component_did()
    {
        // Hands over the display, log and host classes that a component would otherwise take from
        // its world.
        VESK.UseEngine(_h.Display, _h.World.Log, _h.World.HostClasses);
        Assert.Equal(3, VESK.getPrefInt("k", 3));
        Assert.Equal(new[] { "setVeskCallback", "getPrefInt" }, Host.MethodNames);
    }

    [Fact]
    public void A_second_bridge_component_does_not_connect_again()
    {
        CreateBridge();
        _h.World.CreateObject("other").AddComponent<VESK>();
        _h.World.FlushCreation();
        Assert.Equal(1, Host.CountOf("setVeskCallback"));
    }

    [Fact]
    public void A_missing_main_class_fails_the_step_leaves_it_unconnected_and_is_tried_again()
    {
        Host.Dispose();
        // With some class registered the host counts as present, so a missing main class is an
        // error; with none at all, VESK only warns and is disabled.
        using var other = _h.World.HostClasses.Register(new HostClassDefinition("com.example.Unrelated"));
        CreateBridge();
        Assert.Contains(_h.Log.Entries, e => e.Level == LogLevel.Error && e.Exception is HostClassNotFoundException && e.Message.Contains("VESK/VESK.OnCreate"));
        Assert.Throws<HostClassNotFoundException>(() => VESK.getPrefInt("k"));
        using var host = new RecordingHost(_h.World.HostClasses);
        // The same call that has just thrown now connects to the new host, so the failure left
        // nothing behind.
        Assert.Equal(0, VESK.getPrefInt("k"));
        Assert.Equal(new[] { "setVeskCallback", "getPrefInt" }, host.MethodNames);
    }

    [Fact]
    public void A_failed_callback_registration_keeps_the_handle_and_is_not_retried()
    {
        Host.FailOn("setVeskCallback", new InvalidOperationException("no callbacks today"));
        CreateBridge();
        Assert.Contains(_h.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no callbacks today"));
        Host.StopFailing("setVeskCallback");
        VESK.setPrefInt("k", 1);
        VESK.setVESKListener(new RecordingListener());
        // setVeskCallback appears once although it would now succeed: the class handle was kept,
        // so the bridge counts as connected and later calls go through.
        Assert.Equal(new[] { "setVeskCallback", "setPrefInt", "setReady" }, Host.MethodNames);
    }

    [Fact]
    public void Creation_captures_the_worlds_display_and_log()
    {
        // Leaves no host class at all, which disables the host calls, but setFPS still acts on the
        // world's display.
        Host.Dispose();
        CreateBridge();
        Assert.True(_h.Log.Contains(LogLevel.Warning, "Not running on Android: VESK will be disabled !"));
        VESK.setFPS(24);
        Assert.Equal(24, _h.Display.TargetFrameRate);
    }
}
