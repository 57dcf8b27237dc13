using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    /// <summary>Bubble emitter spots: on the sand, across the visible width, among the plants.</summary>
    public static readonly (float XMin, float XMax, float ZMin, float ZMax) BubbleArea = (-2.6f, 2.6f, 0.2f, 4.0f);

    private static void BuildEffects(World world, ScenePartsBuilder parts)
    {
        parts.FishParticle = BuildFishParticles(world, parts);
        parts.Bubbles = BuildBubbles(world);
    }

    /// <summary>Glowing sparks shed from the fish's skin, coloured over their life by the gradient preset.</summary>
    private static SceneObject BuildFishParticles(World world, ScenePartsBuilder parts)
    {
        var go = world.CreateObject("fishParticle");
        var ps = new ParticleSystem
        {
            StartLifetime = new FloatRange(1.6f, 2.8f),
            // Pushed off the skin along its normal, then slowed by the water: a halo that trails.
            StartSpeed = new FloatRange(0.18f, 0.4f),
            // Glows large enough that each gradient reads as its colours on every fish; their
            // blended area is most of what they cost on a software rasteriser.
            StartSize = new FloatRange(0.1f, 0.18f),
            StartColor = Color.White,
            Drag = 1.6f,
            MaxParticles = 320,
            SimulationSpace = SimulationSpace.World,
            Material = new Material("Fish particle", ShaderKind.ParticleGlow) { Color = Color.White },
        };
        ps.Shape.Kind = ShapeKind.SkinnedMeshDrawer;
        ps.Shape.SkinnedMeshDrawer = parts.Fish?.Transform.Find(Fish.BettaTemplate.BodyPath)?.SceneObject.GetComponent<SkinnedMeshDrawer>();
        ps.Emission.RateOverTime = 50f;
        ps.Noise.Enabled = true;
        ps.Noise.Strength = 0.08f;
        ps.Noise.Frequency = 0.6f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = 0.45f;
        ps.SizeOverLifetime.PeakTime = 0.45f;
        // Still a glow when its colour fades: the gradient's late colours show in the wake.
        ps.SizeOverLifetime.End = 0.5f;
        // The manager replaces this gradient with the chosen preset; the module must be on.
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = FadeInOut(Color.White, 0.1f, 0.7f);
        go.AddComponent(ps);
        return go;
    }

    /// <summary>Bubbles rising from the sand in little streams, wobbling and fading near the top.</summary>
    private static SceneObject BuildBubbles(World world)
    {
        var go = world.CreateObject("bubbles");
        go.Transform.Position = new Vector3(1.2f, FloorY, 2.5f);
        var ps = new ParticleSystem
        {
            StartLifetime = new FloatRange(5.5f, 8f),
            StartSpeed = new FloatRange(0.32f, 0.6f),
            StartSize = new FloatRange(0.022f, 0.07f),
            StartColor = new Color(0.82f, 0.94f, 1f, 0.75f),
            Drag = 0.05f,
            MaxParticles = 160,
            SimulationSpace = SimulationSpace.World,
            Material = new Material("Bubble", ShaderKind.Particle) { Color = Color.White },
        };
        ps.Shape.Kind = ShapeKind.Cone;
        ps.Shape.Angle = 7f;
        ps.Shape.Radius = 0.06f;
        ps.Emission.RateOverTime = 7f;
        ps.Noise.Enabled = true;
        ps.Noise.Strength = 0.1f;
        ps.Noise.Frequency = 0.9f;
        // Rising bubbles zig-zag.
        ps.Wobble.Enabled = true;
        ps.Wobble.Amplitude = 0.035f;
        ps.Wobble.Frequency = 1.6f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = FadeInOut(Color.White, 0.06f, 0.72f);
        go.AddComponent(ps);
        return go;
    }
}
