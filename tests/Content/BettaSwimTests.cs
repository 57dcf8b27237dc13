/*
 * Moves a spawned fish by hand, steps the world 1/60 s at a time and checks what BettaSwim makes
 * of the motion. No test sets a speed or a turn on the component: these have to come from the
 * change in position between steps, so the loops move the fish first and step the world after. The
 * results are read from the swim's phase, speed, turn rate and bones, or from the posed visual
 * node below the fish. The tests that average or correlate drop their first frames, so the start
 * from rest does not count.
 */
using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Content;

public class BettaSwimTests
{
    /// <summary>
    /// The seed is fixed, so two runs differ only in what the test does to the fish. The component
    /// is null-forgiven: a template without a BettaSwim shows up as a null reference in the test
    /// that uses it.
    /// </summary>
    private static (World, SceneObject, BettaSwim) Fish()
    {
        var world = new World(new WorldOptions { Seed = 5 });
        var template = new BettaTemplate(FishThemes.CreateMaterials()[0]);
        var fish = world.Spawn(template.Template, Vector3.Zero, Quaternion.Identity);
        return (world, fish, fish.GetComponent<BettaSwim>()!);
    }

    /// <summary>
    /// Sums the phase gained over 180 frames (3 seconds) at a steady speed along +Z. The phase is
    /// added up frame by frame, as the difference between its first and last values would be wrong
    /// if it wrapped on the way.
    /// </summary>
    private static float BeatAdvance(float speed)
    {
        var (world, fish, swim) = Fish();
        world.Step(1f / 60f);
        float total = 0f, last = swim.Phase;
        for (int i = 0; i < 180; i++)
        {
            fish.Transform.Position += new Vector3(0, 0, speed / 60f);
            world.Step(1f / 60f);
            float d = swim.Phase - last;
            // A fall in phase is read as a wrap at 1000 whole turns, so that span is added back.
            // The beat is assumed not to run backwards, and a wrap at another length would need
            // the same change here.
            if (d < 0f) d += MathF.Tau * 1000f;
            total += d;
            last = swim.Phase;
        }
        return total;
    }

    [Fact]
    public void The_beat_quickens_with_speed()
    {
        Assert.True(BeatAdvance(1f) > BeatAdvance(0f) * 1.8f);
    }

    [Fact]
    public void The_body_banks_into_a_turn_and_turns_smoothly_when_the_course_flips()
    {
        var (world, fish, swim) = Fish();
        var visual = fish.Transform.Find(BettaTemplate.VisualPath)!;
        for (int i = 0; i < 30; i++) { fish.Transform.Position += new Vector3(0, 0, 1f / 60f); world.Step(1f / 60f); }
        float maxStep = 0f;
        float maxBankRight = 0f;
        var lastForward = visual.Forward;
        for (int i = 0; i < 120; i++)
        {
            // Swim round to the right, then reverse at once.
            var dir = i < 60 ? new Vector3(MathF.Sin(i * 0.05f), 0, MathF.Cos(i * 0.05f)) : -Vector3.UnitZ;
            fish.Transform.Position += dir / 60f;
            world.Step(1f / 60f);
            // Rounding can take the dot product of two unit vectors just past 1, where Acos gives
            // NaN. MathF.Max would carry that NaN into maxStep and fail the test for no reason.
            float step = MathF.Acos(Math.Clamp(Vector3.Dot(lastForward, visual.Forward), -1f, 1f));
            maxStep = MathF.Max(maxStep, step);
            lastForward = visual.Forward;
            // Banking right leans the back (+Y) towards the turn's centre (+X side of the fish).
            var rightFlat = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, visual.Forward));
            // Only the first 60 frames count, while the course curves to the right. A lean during
            // the later straight run says nothing about the banking.
            if (i < 60) maxBankRight = MathF.Max(maxBankRight, Vector3.Dot(visual.Up, rightFlat));
        }
        Assert.True(swim.TurnRate != 0f);
        // 0.12 rad in a frame is 7.2 rad a second. The course itself curves by 0.05 rad a frame in
        // the first 60 frames, so the body may turn faster than that to catch up, but may not snap
        // round.
        Assert.True(maxStep < 0.12f, $"largest turn in one frame {maxStep} rad");
        Assert.True(maxBankRight > 0.05f, $"bank {maxBankRight}");
    }

    /// <summary>How much of its face the caudal fin turns to a camera ahead of a fish swimming straight at it (0 edge on, 1 face on), averaged over two seconds.</summary>
    private static float TailFaceSeenEndOn(float fling)
    {
        var (world, fish, swim) = Fish();
        swim.EndOnFling = fling;
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0.3f, -8f);
        cam.AddComponent<Bettascape.Engine.Rendering.Camera>().IsMain = true;
        // Half a turn about Y points the fish along -Z, at the camera. It covers 2 units in the
        // 240 frames and so is still 6 units short of the camera at the end.
        fish.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        const int rays = BettaShape.CaudalRays, last = BettaShape.CaudalSegments - 1;
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < 240; i++)
        {
            fish.Transform.Position += new Vector3(0f, 0f, -0.5f / 60f);
            world.Step(1f / 60f);
            if (i < 120) continue;
            var root = swim.Bones[BettaSkeleton.CaudalBone(rays / 2, 0)].Position;
            var top = swim.Bones[BettaSkeleton.CaudalBone(0, last)].Position;
            var bottom = swim.Bones[BettaSkeleton.CaudalBone(rays - 1, last)].Position;
            // The middle ray's root and the tips of the two outermost rays span the fin's plane,
            // and their cross product is its normal. Its sign does not matter, because the
            // absolute value below counts either face.
            var normal = Vector3.Normalize(Vector3.Cross(top - root, bottom - root));
            sum += MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(root - cam.Transform.Position)));
            n++;
        }
        return sum / n;
    }

    [Fact]
    public void Seen_end_on_the_tail_swings_aside_to_show_its_face()
    {
        // Without the swing only the tail beat and the body held off the line of sight turn it
        // from edge on (under half its face), so the measure sees what it should.
        float without = TailFaceSeenEndOn(0f), with = TailFaceSeenEndOn(new BettaSwim().EndOnFling);
        // The default fling is read from a fresh component, so the test follows a change to it.
        // All three conditions must hold: with 0.4 shown without the swing, 0.6 is not enough and
        // more than 0.7 is needed.
        Assert.True(without < 0.5f && with > 0.6f && with > without + 0.3f, $"face shown {without} without the swing, {with} with it");
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(-0.6f)]
    public void Climbing_or_diving_away_from_the_viewer_it_rolls_a_flank_to_them(float climb)
    {
        // Seen square from behind and below (or above), both flanks are a quarter turn away.
        var (world, fish, swim) = Fish();
        var visual = fish.Transform.Find(BettaTemplate.VisualPath)!;
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -6f);
        cam.AddComponent<Bettascape.Engine.Rendering.Camera>().IsMain = true;
        float facing = 0f;
        int n = 0;
        for (int i = 0; i < 300; i++)
        {
            // Weaving a little from side to side, as a swimming fish does.
            var dir = Vector3.Normalize(new Vector3(0.05f * MathF.Sin(i * 0.2f), climb, 1f));
            fish.Transform.Position += dir * (0.6f / 60f);
            // The camera keeps to the fish's mean course without the weave. Its step is not
            // normalised, so it covers about 0.7 units a second against the fish's 0.6 and gains
            // about half a unit over the run.
            cam.Transform.Position += new Vector3(0f, climb, 1f) * (0.6f / 60f);
            world.Step(1f / 60f);
            if (i < 150) continue;
            // How squarely a flank faces the viewer, of what the body's heading allows (1 square on).
            var look = Vector3.Normalize(visual.Position - cam.Transform.Position);
            // This is the length of the line of sight's part square to the body, the most that
            // Right can share with it. Dividing by it gives 0 to 1 whatever the climb. The floor
            // of 1e-6 avoids a division by zero when the viewer looks straight along the body.
            float across = MathF.Sqrt(MathF.Max(1e-6f, 1f - MathF.Pow(Vector3.Dot(visual.Forward, look), 2)));
            facing += MathF.Abs(Vector3.Dot(visual.Right, look)) / across;
            n++;
        }
        Assert.True(facing / n > 0.8f, $"the flank faces the viewer {facing / n:F2} of what its heading allows");
    }

    [Fact]
    public void A_jump_in_position_is_not_taken_for_a_sprint()
    {
        var (world, fish, swim) = Fish();
        // This step comes before the jump, so that the jump falls between two steps. Taken as
        // swimming, 100 units in 1/60 s would be 6000 units a second.
        world.Step(1f / 60f);
        fish.Transform.Position = new Vector3(100, 0, 0);
        world.Step(1f / 60f);
        Assert.True(swim.Speed < 1f);
    }

    [Fact]
    public void The_spine_bends_with_the_beat_and_the_head_yaws_against_the_tail()
    {
        var (world, fish, swim) = Fish();
        var visual = fish.Transform.Find(BettaTemplate.VisualPath)!;
        // Going through the visual's frame takes out the turning of the whole fish and leaves only
        // the bend. Zero is straight ahead, and positive is towards the fish's +X side.
        float Yaw(int bone)
        {
            // The bone's heading seen in the fish's own frame: its sideways swing.
            var f = Vector3.TransformNormal(Vector3.TransformNormal(Vector3.UnitZ, swim.Bones[bone].LocalToWorld), visual.WorldToLocal);
            return MathF.Atan2(f.X, f.Z);
        }
        int tail = BettaSkeleton.SpineCount - 1;
        double headTail = 0, headHead = 0, tailTail = 0;
        float headMax = 0f, tailMax = 0f;
        for (int i = 0; i < 240; i++)
        {
            fish.Transform.Position += new Vector3(0f, 0f, 0.8f / 60f);
            world.Step(1f / 60f);
            if (i < 60) continue;
            float h = Yaw(0), t = Yaw(tail);
            headTail += h * t;
            headHead += h * h;
            tailTail += t * t;
            headMax = MathF.Max(headMax, MathF.Abs(h));
            tailMax = MathF.Max(tailMax, MathF.Abs(t));
        }
        // A correlation about zero, with no means taken off, since a straight spine has yaw 0. It
        // runs from -1 (exact opposites) to 1 (in step). The sums are those of the frames after
        // the first second.
        double correlation = headTail / Math.Sqrt(headHead * tailTail);
        Assert.True(tailMax > 0.15f, $"the tail end of the spine swings only {tailMax:F3} rad");
        Assert.True(headMax > 0.01f && headMax < tailMax * 0.5f, $"the head swings {headMax:F3} rad against the tail's {tailMax:F3}");
        Assert.True(correlation < -0.3, $"head and tail swing together (correlation {correlation:F2})");
    }
}
