using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    /// <summary>
    /// Plants and stones out to the sides and in front of the tank, where only the farther fish
    /// distances see them: there the tank's own decorations huddle in the middle of a wide view
    /// over bare sand, so these fill its sides and foreground and break the far line of the sand.
    /// They stay out of the tank's box, whose measured size picks the framing.
    /// </summary>
    private static void BuildSides(World world)
    {
        var sides = world.CreateObject("Tank sides");
        var stone = NewMaterial("Side stone", ShaderKind.Lit, new Color(0.5f, 0.49f, 0.46f), new Color(0.12f, 0.12f, 0.13f), new Color(0.3f, 0.36f, 0.32f));
        stone.Shininess = 14f;
        stone.RimStrength = 0.12f;
        // Near the camera of distance 0 but outside its view (at least 1.8 to the side there).
        (Vector3 At, Vector3 Size, float Turn)[] stones =
        [
            (new(-3.6f, FloorY, -2.6f), new(0.55f, 0.38f, 0.45f), 30f),
            (new(3.3f, FloorY, -3.4f), new(0.4f, 0.3f, 0.36f), -40f),
            (new(4.6f, FloorY, 1.2f), new(0.7f, 0.5f, 0.55f), 10f),
            (new(-5.0f, FloorY, 2.0f), new(0.5f, 0.42f, 0.5f), 60f),
        ];
        for (int i = 0; i < stones.Length; i++)
        {
            var (at, size, turn) = stones[i];
            var s = Child(world, $"Side stone.{i}", sides, at);
            s.Transform.LocalRotation = Euler.ToQuaternion(0f, turn, 0f);
            var r = s.AddComponent<MeshDrawer>();
            r.Mesh = OnTheSand(Shapes.Stone(size, 700 + i, 12, 18), s);
            r.SharedMaterial = stone;
        }

        var green = NewMaterial("Side eelgrass", ShaderKind.Lit, new Color(0.34f, 0.7f, 0.3f), new Color(0.14f, 0.22f, 0.1f), new Color(0.1f, 0.16f, 0.05f));
        var deep = NewMaterial("Side eelgrass dark", ShaderKind.Lit, new Color(0.18f, 0.5f, 0.36f), new Color(0.08f, 0.14f, 0.1f), new Color(0.05f, 0.12f, 0.08f));
        (Vector3 At, int Count, float MinH, float MaxH, Material Mat)[] clumps =
        [
            (new(-4.4f, FloorY, -1.4f), 7, 1.2f, 2.2f, green),
            (new(4.9f, FloorY, 2.6f), 7, 1.8f, 3.0f, deep),
            (new(5.6f, FloorY, 10.5f), 7, 2.6f, 3.8f, deep),
        ];
        var rnd = new Random(71);
        for (int c = 0; c < clumps.Length; c++)
        {
            var (at, count, minH, maxH, mat) = clumps[c];
            var blades = new SwayingClump.Blade[count];
            float narrowest = float.MaxValue;
            for (int k = 0; k < count; k++)
            {
                float h = minH + (maxH - minH) * (float)rnd.NextDouble();
                var offset = new Vector3((float)rnd.NextDouble() - 0.5f, 0f, (float)rnd.NextDouble() - 0.5f) * 0.6f;
                var turn = Euler.ToQuaternion(0f, (float)rnd.NextDouble() * 360f, 0f);
                float width = 0.06f + 0.04f * (float)rnd.NextDouble();
                narrowest = MathF.Min(narrowest, width);
                var shape = Shapes.Blade(h, width, 0.25f + 0.5f * (float)rnd.NextDouble(), 1.5f, 200 + c * 16 + k);
                blades[k] = new SwayingClump.Blade(shape, offset, turn, h,
                    Amplitude: 0.1f + 0.08f * (float)rnd.NextDouble(),
                    Frequency: 0.22f + 0.12f * (float)rnd.NextDouble(),
                    Phase: (float)rnd.NextDouble() * MathF.Tau);
            }
            var clump = Child(world, $"Side eelgrass.{c}", sides, at);
            var sway = new SwayingClump("eelgrass", blades);
            var r = clump.AddComponent<MeshDrawer>();
            r.Mesh = sway.Mesh;
            r.SharedMaterial = mat;
            clump.AddComponent(sway);
            clump.AddComponent<ThinParts>().Width = narrowest * Shapes.BladeTipShare;
        }

        var rosette = Child(world, "Side rosette", sides, new Vector3(-3.0f, FloorY, -0.4f));
        var rr = rosette.AddComponent<MeshDrawer>();
        rr.Mesh = Shapes.Rosette(9, 0.9f, 0.24f, 90);
        rr.SharedMaterial = NewMaterial("Side broad leaves", ShaderKind.Lit, new Color(0.34f, 0.6f, 0.24f), new Color(0.2f, 0.26f, 0.14f), new Color(0.1f, 0.18f, 0.06f));
        rr.SharedMaterial.Shininess = 24f;
    }
}
