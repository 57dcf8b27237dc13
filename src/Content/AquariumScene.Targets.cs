using System.Numerics;
using Bettascape.Content.Rig;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Packages.Splines;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    public const string TargetTag = "target";

    /// <summary>Physics layer of the target (objects on it never collide with each other).</summary>
    public const int TargetLayer = 2;

    /// <summary>The target paths in settings order, as the settings screen may name them.</summary>
    public static readonly IReadOnlyList<string> TargetPathNames = ["Loop", "Figure eight", "Wave", "Dive"];

    /// <summary>
    /// Closed loops through the middle of the tank, where the camera always sees them. They run
    /// mostly across the view and only a little in depth, so the fish is seen side on, as a betta
    /// shows best, most of the time.
    /// </summary>
    private static void BuildPaths(World world, ScenePartsBuilder parts)
    {
        var root = world.CreateObject("Paths");
        var centre = new Vector3(0f, 0.05f, 0.6f);
        root.AddComponent<PathFit>();
        var shapes = new Func<float, Vector3>[]
        {
            a => new Vector3(1.6f * MathF.Cos(a), 0.18f * MathF.Sin(2f * a), 0.55f * MathF.Sin(a)),
            a => new Vector3(1.6f * MathF.Sin(a), 0.42f * MathF.Sin(2f * a), 0.35f * MathF.Cos(a)),
            a => new Vector3(1.6f * MathF.Cos(a), 0.45f * MathF.Sin(3f * a), 0.5f * MathF.Sin(a)),
            a => new Vector3(1.2f * MathF.Cos(a), 0.7f * MathF.Sin(a), 0.35f * MathF.Sin(2f * a)),
        };
        int[] pointCounts = [8, 10, 12, 8];
        for (int i = 0; i < shapes.Length; i++)
        {
            var path = world.CreateObject($"Path{i}", root.Transform);
            path.Transform.LocalPosition = centre;
            var spline = path.AddComponent<BezierSpline>();
            int n = pointCounts[i];
            spline.Initialize(n);
            for (int k = 0; k < n; k++) spline[k].LocalPosition = shapes[i](k / (float)n * MathF.Tau);
            spline.Loop = true;
            spline.AutoConstructSpline();
            path.Active = i == 0;
            parts.Paths.Add(path);
        }
    }

    /// <summary>The glowing orb the fish chases, riding the chosen path, with its hit burst.</summary>
    private static void BuildTarget(World world, ScenePartsBuilder parts)
    {
        var target = world.CreateObject("target");
        target.Tag = TargetTag;
        target.Layer = TargetLayer;
        var orb = target.AddComponent<MeshDrawer>();
        // One flat added colour: only its outline shows, and that is a few pixels across.
        orb.Mesh = Shapes.Sphere(0.045f, lat: 8, lon: 16);
        orb.SharedMaterial = NewMaterial("Target", ShaderKind.UnlitAdditive, new Color(0.72f, 1f, 0.99f));
        var collider = target.AddComponent<SphereCollider>();
        collider.Radius = 0.06f;
        collider.IsTrigger = true;
        var walker = target.AddComponent<BezierWalker>();
        walker.Spline = parts.Paths[0].GetComponent<BezierSpline>();
        walker.Speed = 0.6f;
        walker.TravelMode = TravelMode.Loop;
        target.AddComponent<TargetPace>();

        var halo = world.CreateObject("Halo", target.Transform);
        var haloRenderer = halo.AddComponent<MeshDrawer>();
        haloRenderer.Mesh = Shapes.Glow(0.2f, segments: 24);
        haloRenderer.SharedMaterial = NewMaterial("Target halo", ShaderKind.UnlitAdditive, new Color(0.3f, 0.45f, 0.45f));
        halo.AddComponent<Billboard>();
        halo.AddComponent(new GlowFollower { Source = orb, Strength = 0.45f });

        var hit = world.CreateObject("HitEffect", target.Transform);
        var burst = new ParticleSystem
        {
            PlayOnStart = false,
            Loop = false,
            Duration = 0.25f,
            // A burst that reads at a glance from any fish distance: a wide ring of sparks, spreading
            // in the plane facing the viewer behind the fish (set there at each catch).
            Burst = 110,
            StartLifetime = new FloatRange(0.6f, 1.4f),
            StartSpeed = new FloatRange(0.7f, 2.1f),
            StartSize = new FloatRange(0.04f, 0.1f),
            StartColor = new Color(0.75f, 1f, 1f, 1f),
            Drag = 2.4f,
            MaxParticles = 128,
            Material = new Material("Hit spark", ShaderKind.ParticleAdditive) { Color = Color.White },
        };
        burst.Shape.Kind = ShapeKind.Ring;
        burst.Shape.Radius = 0.05f;
        burst.Emission.Enabled = false;
        burst.ColorOverLifetime.Enabled = true;
        burst.ColorOverLifetime.Color = FadeInOut(Color.White, 0.02f, 0.35f);
        burst.SizeOverLifetime.Enabled = true;
        burst.SizeOverLifetime.Start = 1f;
        burst.SizeOverLifetime.End = 0f;
        hit.AddComponent(burst);

        var flash = world.CreateObject("HitFlash", hit.Transform);
        var pop = new ParticleSystem
        {
            PlayOnStart = false,
            Loop = false,
            Duration = 0.1f,
            Burst = 1,
            StartLifetime = new FloatRange(0.45f, 0.45f),
            StartSpeed = new FloatRange(0f, 0f),
            StartSize = new FloatRange(1.2f, 1.2f),
            StartColor = new Color(0.6f, 0.95f, 1f, 0.8f),
            MaxParticles = 2,
            Material = new Material("Hit flash", ShaderKind.ParticleAdditive) { Color = Color.White },
        };
        pop.Shape.Kind = ShapeKind.Point;
        pop.Emission.Enabled = false;
        pop.ColorOverLifetime.Enabled = true;
        // A flash that dies away rather than blinks out.
        pop.ColorOverLifetime.Color = FadeInOut(Color.White, 0.05f, 0.6f);
        pop.SizeOverLifetime.Enabled = true;
        pop.SizeOverLifetime.Start = 0.2f;
        pop.SizeOverLifetime.PeakTime = 0.3f;
        pop.SizeOverLifetime.End = 0.6f;
        flash.AddComponent(pop);

        parts.Target = target;
        parts.HitEffect = burst;
    }

    /// <summary>The marker shown under the finger: a ring with a soft glow, always seen face on.</summary>
    private static void BuildTouchMarker(World world, ScenePartsBuilder parts)
    {
        var marker = world.CreateObject("TouchMarker");
        marker.AddComponent<Billboard>();
        var circle = world.CreateObject("touchCircle", marker.Transform);
        var ring = circle.AddComponent<MeshDrawer>();
        ring.Mesh = Shapes.Ring(0.16f, 0.012f);
        ring.SharedMaterial = NewMaterial("Touch circle", ShaderKind.UnlitAdditive, new Color(0.72f, 1f, 0.99f));
        var glow = world.CreateObject("Glow", marker.Transform);
        var glowRenderer = glow.AddComponent<MeshDrawer>();
        glowRenderer.Mesh = Shapes.Glow(0.22f);
        glowRenderer.SharedMaterial = NewMaterial("Touch glow", ShaderKind.UnlitAdditive, new Color(0.2f, 0.3f, 0.3f));
        glow.AddComponent(new GlowFollower { Source = ring, Strength = 0.3f });
        // Hidden until a finger touches the screen.
        marker.Active = false;
        parts.TouchMarker = marker;
        parts.TouchCircle = circle;
    }
}
