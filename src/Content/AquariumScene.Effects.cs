using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Content.Rig;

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

    /// <summary>
    /// Glowing sparks shed from the rear half of the fish's skin, coloured over their life by the
    /// gradient preset. Born as points and grown as they drift off, they trail behind the fish
    /// rather than cover it, and they shrink to nothing at the end of their life.
    /// </summary>
    private static SceneObject BuildFishParticles(World world, ScenePartsBuilder parts)
    {
        var go = world.CreateObject("fishParticle");
        var ps = new ParticleSystem
        {
            StartLifetime = new FloatRange(1.6f, 2.8f),
            // Pushed off the skin along its normal, then slowed by the water: a wake that trails.
            StartSpeed = new FloatRange(0.2f, 0.4f),
            // Their blended area is most of what they cost on a software rasteriser.
            StartSize = new FloatRange(0.08f, 0.14f),
            StartColor = Color.White,
            Drag = 1.6f,
            MaxParticles = 240,
            SimulationSpace = SimulationSpace.World,
            Material = new Material("Fish particle", ShaderKind.ParticleGlow) { Color = Color.White },
        };
        ps.Shape.Kind = ShapeKind.SkinnedMeshDrawer;
        ps.Shape.SkinnedMeshDrawer = parts.Fish?.Transform.Find(Fish.BettaTemplate.BodyPath)?.SceneObject.GetComponent<SkinnedMeshDrawer>();
        if (parts.FishTemplate is { } template) ps.Shape.Vertices = RearVertices(template.BodyMesh);
        ps.Emission.RateOverTime = 34f;
        ps.Noise.Enabled = true;
        ps.Noise.Strength = 0.08f;
        ps.Noise.Frequency = 0.6f;
        ps.SizeOverLifetime.Enabled = true;
        // Points at birth: a spark sitting on the skin or a fin would hide it and read as a spot on it.
        ps.SizeOverLifetime.Start = 0f;
        ps.SizeOverLifetime.PeakTime = 0.5f;
        ps.SizeOverLifetime.End = 0f;
        // The manager replaces this gradient with the chosen preset; the module must be on.
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = FadeInOut(Color.White, 0.1f, 0.7f);
        go.AddComponent(ps);
        var reference = new ParticleColor { Mode = ParticleColorMode.Gradient, Gradient = new Gradient() };
        reference.Gradient.SetKeys(Wallpaper.scene.GradientPresets.CreateColorKeys(0), Wallpaper.scene.GradientPresets.CreateAlphaKeys(0));
        go.AddComponent(new ShedWithSpeed { FullRate = ps.Emission.RateOverTime });
        go.AddComponent(new GlowBalance { Reference = GlowBalance.Glow(reference, ps.SizeOverLifetime) });
        return go;
    }

    /// <summary>The body's vertices behind its middle, where sparks shed trail off behind the fish.</summary>
    private static int[] RearVertices(Mesh body)
    {
        var list = new List<int>();
        for (int i = 0; i < body.Vertices.Length; i++)
            if (body.Vertices[i].Z < 0.02f) list.Add(i);
        return [.. list];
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
