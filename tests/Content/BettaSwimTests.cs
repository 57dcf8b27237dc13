using System.Numerics;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Content;

public class BettaSwimTests
{
    private static (World, GameObject, BettaSwim) Fish()
    {
        var world = new World(new WorldOptions { Seed = 5 });
        var template = new BettaTemplate(FishThemes.CreateMaterials()[0]);
        var fish = world.Instantiate(template.Template, Vector3.Zero, Quaternion.Identity);
        return (world, fish, fish.GetComponent<BettaSwim>()!);
    }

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
            float step = MathF.Acos(Math.Clamp(Vector3.Dot(lastForward, visual.Forward), -1f, 1f));
            maxStep = MathF.Max(maxStep, step);
            lastForward = visual.Forward;
            // Banking right leans the back (+Y) towards the turn's centre (+X side of the fish).
            var rightFlat = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, visual.Forward));
            if (i < 60) maxBankRight = MathF.Max(maxBankRight, Vector3.Dot(visual.Up, rightFlat));
        }
        Assert.True(swim.TurnRate != 0f);
        Assert.True(maxStep < 0.12f, $"largest turn in one frame {maxStep} rad");
        Assert.True(maxBankRight > 0.05f, $"bank {maxBankRight}");
    }

    [Fact]
    public void A_jump_in_position_is_not_taken_for_a_sprint()
    {
        var (world, fish, swim) = Fish();
        world.Step(1f / 60f);
        fish.Transform.Position = new Vector3(100, 0, 0);
        world.Step(1f / 60f);
        Assert.True(swim.Speed < 1f);
    }
}
