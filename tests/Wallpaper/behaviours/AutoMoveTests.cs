/*
 * Drives AutoMove through the world's pointer input and checks when the touch marker shows, hides
 * and moves. A test builds a rig with Make, then calls Touch once per frame with the fingers that
 * are down, and reads the marker between calls. Since Touch both feeds the pointer and steps the
 * world, the order and number of calls decide which finger events occur and how far the marker
 * lags.
 */
using System.Numerics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class AutoMoveTests
{
    private sealed record Setup(MotionRig Rig, AutoMove Mover, SceneObject Marker, SceneObject Fish, Camera Camera);

    /// <summary>
    /// The default depths put the fish 5 - (-3) = 8 in front of the camera, the distance that tests
    /// pass to ScreenToWorldPoint. The marker starts at (50, 50, 50), far from any touched point,
    /// so an unmoved marker is easy to recognise.
    /// </summary>
    private static Setup Make(float fishZ = 5f, float cameraZ = -3f)
    {
        var rig = new MotionRig(1280, 720, withPreferences: false);
        var camGo = rig.Create("Main Camera", new Vector3(0f, 0f, cameraZ));
        var camera = camGo.AddComponent<Camera>();
        camera.IsMain = true;
        var fish = rig.Create("fish", new Vector3(1f, 2f, fishZ));
        var marker = rig.Create("TouchCircle", new Vector3(50f, 50f, 50f));
        var mover = rig.Create("Manager").AddComponent<AutoMove>();
        mover.fish = fish;
        mover.targetTouch = marker;
        return new Setup(rig, mover, marker, fish, camera);
    }

    /// <summary>
    /// The list is the complete set of fingers down in this frame: an id left out counts as lifted,
    /// and a call without fingers lifts them all.
    /// </summary>
    private static void Touch(Setup s, params (int Id, float X, float Y)[] down)
    {
        s.Rig.World.Pointer.Feed(down.Select(d => (d.Id, new Vector2(d.X, d.Y))).ToArray());
        s.Rig.World.Step(1f / 60f);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Start_hides_the_marker()
    {
        var s = Make();
        s.Rig.World.Step(1f / 60f);
        Assert.False(s.Marker.Active);
    }

    /// <summary>
    /// The distance is fish depth minus camera depth, for example 2 - 1 = 1 in the last case.
    /// </summary>
    [Theory]
    [InlineData(5f, -3f, 8f)]
    [InlineData(0f, -10f, 10f)]
    [InlineData(2f, 1f, 1f)]
    public void The_marker_sits_at_the_fish_depth_in_front_of_the_camera(float fishZ, float cameraZ, float distance)
    {
        var s = Make(fishZ, cameraZ);
        Touch(s, (1, 640f, 360f));
        Assert.True(s.Marker.Active);
        Near(new Vector3(0f, 0f, cameraZ + distance), s.Marker.Transform.Position);
        // Movement reaches the marker one frame late, so the same point is fed twice before the
        // position is compared.
        Touch(s, (1, 1280f, 720f));
        Touch(s, (1, 1280f, 720f));
        Near(s.Camera.ScreenToWorldPoint(new Vector3(1280f, 720f, distance)), s.Marker.Transform.Position);
    }

    [Fact]
    public void A_touch_shows_the_marker_follows_the_finger_one_frame_behind_and_lifting_hides_it()
    {
        var s = Make();
        Touch(s, (1, 100f, 200f));
        Assert.True(s.Marker.Active);
        Near(s.Camera.ScreenToWorldPoint(new Vector3(100f, 200f, 8f)), s.Marker.Transform.Position);
        Touch(s, (1, 300f, 400f));
        Near(s.Camera.ScreenToWorldPoint(new Vector3(100f, 200f, 8f)), s.Marker.Transform.Position);
        Touch(s, (1, 500f, 400f));
        Near(s.Camera.ScreenToWorldPoint(new Vector3(300f, 400f, 8f)), s.Marker.Transform.Position);
        Touch(s);
        Assert.False(s.Marker.Active);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_two_fingers_lifting_either_hides_the_marker_until_a_new_touch(int lifted)
    {
        var s = Make();
        Touch(s, (1, 100f, 100f));
        Touch(s, (1, 110f, 100f), (2, 900f, 500f));
        Assert.True(s.Marker.Active);
        // The finger that stays down keeps moving below, which must not bring the marker back;
        // only the new finger 3 does.
        int other = lifted == 1 ? 2 : 1;
        Touch(s, (other, 700f, 300f));
        Assert.False(s.Marker.Active);
        Touch(s, (other, 720f, 320f));
        Touch(s, (other, 740f, 340f));
        Assert.False(s.Marker.Active);
        Touch(s, (other, 760f, 360f), (3, 200f, 200f));
        Assert.True(s.Marker.Active);
    }

    [Fact]
    public void A_disabled_component_gets_no_finger_events()
    {
        var s = Make();
        // Lets Start run and hide the marker before the component is disabled.
        s.Rig.World.Step(1f / 60f);
        s.Mover.Enabled = false;
        Touch(s, (1, 100f, 100f));
        Assert.False(s.Marker.Active);
        s.Mover.Enabled = true;
        // The finger that went down while disabled never showed the marker; a new touch does.
        Touch(s, (1, 200f, 100f));
        Assert.False(s.Marker.Active);
        Touch(s);
        Touch(s, (2, 200f, 100f));
        Assert.True(s.Marker.Active);
    }

    [Fact]
    public void Without_a_main_camera_or_fish_the_handler_logs_an_error_and_the_marker_keeps_its_state()
    {
        var s = Make();
        s.Rig.World.Step(1f / 60f);
        s.Camera.Enabled = false;
        Touch(s, (1, 100f, 100f));
        Assert.False(s.Marker.Active);
        Assert.Contains(s.Rig.Errors, e => e.Contains("finger-down") && e.Contains("main camera"));
        // The camera is restored so that the second half fails on the missing fish alone, and the
        // finger is lifted so that the next touch is a new finger-down.
        s.Camera.Enabled = true;
        s.Mover.fish = null;
        Touch(s);
        Touch(s, (1, 100f, 100f));
        Assert.False(s.Marker.Active);
        Assert.Equal(new Vector3(50f, 50f, 50f), s.Marker.Transform.Position);
        Assert.Contains(s.Rig.Errors, e => e.Contains("NullReferenceException"));
    }
}
