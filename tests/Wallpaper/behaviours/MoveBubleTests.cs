/*
 * Checks the timed jumps of the bubble object: how often they come, which box they land in, and
 * what happens on late frames or while the object is inactive. Make places the mover at (100, 100,
 * 100), outside the box, so the first jump always shows as a change of position. The tests then
 * drive time by hand through World.Step.
 */
using System.Numerics;
using Bettascape.Wallpaper.behaviours;
using Xunit;

namespace Bettascape.Tests.Wallpaper.behaviours;

public class MoveBubleTests
{
    private static (MotionRig Rig, MoveBuble Mover) Make()
    {
        var rig = new MotionRig(withPreferences: false);
        var mover = rig.Create("Bubbles", new Vector3(100f, 100f, 100f)).AddComponent<MoveBuble>();
        return (rig, mover);
    }

    [Fact]
    public void With_the_defaults_moves_come_every_three_seconds_inside_the_box()
    {
        var (rig, mover) = Make();
        var moves = new List<float>();
        var last = mover.Transform.Position;
        for (int i = 0; i < 2400; i++)
        {
            rig.World.Step(0.25f);
            var p = mover.Transform.Position;
            if (p == last) continue;
            moves.Add(rig.World.Time.Time);
            Assert.Equal(-24f, p.Y);
            Assert.InRange(p.X, -9f, 9f);
            Assert.InRange(p.Z, -7f, 24f);
            Assert.Equal(p, mover.pos);
            last = p;
        }
        // The first step only sets the timer, at 0.25, so the first move comes a full period later
        // at 3.25.
        Assert.Equal(3.25f, moves[0]);
        for (int i = 1; i < moves.Count; i++) Assert.Equal(3f, moves[i] - moves[i - 1], 3);
        // The loop covers 600 seconds, which gives about 199 moves; the bound guards against a
        // loop that hardly checked anything.
        Assert.True(moves.Count > 150);
    }

    [Fact]
    public void With_equal_ends_x_is_always_that_value()
    {
        var (rig, mover) = Make();
        mover.xMin = mover.xMax = 2.5f;
        // A step of zero length starts the timer at 0, so each following step of 3 seconds is
        // exactly one period.
        rig.World.Step(0f);
        for (int i = 0; i < 50; i++)
        {
            rig.World.Step(3f);
            Assert.Equal(2.5f, mover.Transform.Position.X);
        }
    }

    [Fact]
    public void A_late_frame_moves_once_and_the_next_move_is_the_period_after_it()
    {
        var (rig, mover) = Make();
        rig.World.Step(1f);
        var start = mover.Transform.Position;
        rig.World.Step(10f);
        var moved = mover.Transform.Position;
        Assert.NotEqual(start, moved);
        Assert.Equal(11f, mover.startTimer);
        // Five half-second frames end at 13.5, still short of 11 + 3; the next reaches 14 and
        // moves.
        rig.Frames(5, 0.5f);
        Assert.Equal(moved, mover.Transform.Position);
        rig.World.Step(0.5f);
        Assert.NotEqual(moved, mover.Transform.Position);
        Assert.Equal(14f, mover.startTimer);
    }

    [Fact]
    public void While_inactive_the_timer_waits_and_the_first_frame_back_moves_at_once()
    {
        var (rig, mover) = Make();
        rig.World.Step(1f);
        mover.SceneObject.Active = false;
        rig.Frames(10, 1f);
        Assert.Equal(1f, mover.startTimer);
        Assert.Equal(new Vector3(100f, 100f, 100f), mover.Transform.Position);
        mover.SceneObject.Active = true;
        rig.World.Step(0.1f);
        Assert.Equal(-24f, mover.Transform.Position.Y);
        // World time runs on while the object is inactive: 1 + 10 + 0.1 = 11.1, long past the
        // period.
        Assert.Equal(11.1f, mover.startTimer, 4);
    }
}
