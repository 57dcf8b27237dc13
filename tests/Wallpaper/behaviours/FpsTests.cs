/*
 * Runs the frame-rate overlay in a world without the settings component and checks what it draws
 * and what it keeps. Each test adds the component to a fresh rig, advances the world with chosen
 * frame lengths, then reads the recorded labels, the smoothed frame time or the display's target
 * rate. Labels appear only after a separate GUI pass, so the drawing tests step first and call
 * RunGui afterwards.
 */
using Bettascape.Engine.Gui;
using Bettascape.Engine.Mathematics;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class FpsTests
{
    /// <summary>
    /// The size is the height times 0.02 with the fraction cut off: 2340 gives 46.8 and so 46,
    /// while 49 gives 0.98 and so 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 46)]
    [InlineData(1280, 720, 14)]
    [InlineData(2340, 1080, 21)]
    [InlineData(300, 49, 0)]
    public void Font_size_is_two_percent_of_the_height_truncated_and_the_label_spans_the_top(int w, int h, int size)
    {
        var rig = new MotionRig(w, h, withPreferences: false);
        rig.Create("fps").AddComponent<Fps>();
        rig.World.Step(1f / 60f);
        rig.World.RunGui();
        var label = Assert.Single(rig.World.Gui.Labels);
        Assert.Equal(new RectF(0f, 0f, w, size), label.Rect);
        Assert.Equal(new LabelStyle(size, LabelAnchor.UpperLeft, new Color(0.5f, 0.5f, 0.5f, 1f)), label.Style);
    }

    [Theory]
    [InlineData(60, "16.7 ms (60 fps)")]
    [InlineData(30, "33.3 ms (30 fps)")]
    [InlineData(144, "6.9 ms (144 fps)")]
    public void At_a_steady_rate_the_text_settles_on_frame_time_and_rate(int fps, string text)
    {
        var rig = new MotionRig(withPreferences: false);
        rig.Create("fps").AddComponent<Fps>();
        // Each frame leaves nine tenths of the gap, so after 300 frames the average equals the
        // frame time to the shown digit.
        rig.Frames(300, 1f / fps);
        rig.World.RunGui();
        Assert.Equal(text, Assert.Single(rig.World.Gui.Labels).Text);
    }

    [Fact]
    public void After_a_sudden_change_the_average_covers_a_tenth_of_the_gap_each_frame()
    {
        var rig = new MotionRig(withPreferences: false);
        var fps = rig.Create("fps").AddComponent<Fps>();
        rig.World.Step(0f);
        Assert.Equal(0f, fps.deltaTime);
        rig.World.Step(0.1f);
        Assert.Equal(0.01f, fps.deltaTime, 6);
        fps.deltaTime = 0.02f;
        rig.World.Step(0.05f);
        // One tenth of the gap is added: 0.02 + (0.05 - 0.02) * 0.1 = 0.023, then 0.023 + 0.027 *
        // 0.1 = 0.0257.
        Assert.Equal(0.023f, fps.deltaTime, 6);
        rig.World.Step(0.05f);
        Assert.Equal(0.0257f, fps.deltaTime, 6);
    }

    [Theory]
    [InlineData(true, 45, 45)]
    [InlineData(false, 45, 120)]
    public void While_holding_the_target_frame_rate_returns_to_fps_every_frame(bool hold, int fps, int expected)
    {
        var rig = new MotionRig(withPreferences: false);
        var overlay = rig.Create("fps").AddComponent<Fps>();
        overlay.fps = fps;
        overlay.fpsbool = hold;
        rig.World.Display.TargetFrameRate = 120;
        rig.World.Step(0.016f);
        Assert.Equal(expected, rig.World.Display.TargetFrameRate);
        // Overwriting the rate again proves that holding is repeated per frame, not done once at
        // start.
        rig.World.Display.TargetFrameRate = 120;
        rig.World.Step(0.016f);
        Assert.Equal(expected, rig.World.Display.TargetFrameRate);
    }
}
