using System.Numerics;
using Bettascape.Content.Tank;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;

namespace Bettascape.Content;

public static partial class AquariumScene
{
    public const float FloorY = -1.55f;

    internal const int SandSeed = 11;

    // Where the sand bed ends behind the tank, in the haze.
    private const float SandFarZ = 16f;

    // How many of the bed's columns a quad of sand spans, by where its band of pieces starts.
    // Fixed by place, not by the camera, so no piece ever changes its mesh in view. From z = 4 on
    // the rows are a few pixels high (and at the farther fish distances hazed); nearer, two columns
    // to a quad already showed the dappled light's ridges stepped when the fish is far.
    // (Band fronts lie on whole units; the thresholds sit a little below them, against rounding.)
    private static int SandColumnStep(float frontZ) => frontZ >= 5.9f ? 6 : frontZ >= 3.9f ? 2 : 1;

    // And how many rows: from z = 6 the rows are a pixel or two high, slivers a software renderer
    // pays for by the block; from z = 10 (the haze's last third) a quad a unit deep is still
    // under ten pixels high.
    private static int SandRowStep(float frontZ) => frontZ >= 9.9f ? 5 : frontZ >= 5.9f ? 2 : 1;

    /// <summary>
    /// The aquarium "BOX": a sand bed running back into the haze, stones, swaying eelgrass and
    /// broad-leaved plants, driftwood, fallen leaves and shafts of light from above, with motes
    /// drifting through the water.
    /// Its measured box is as wide as it is high (within a unit), which gives a landscape
    /// screen the close framing.
    /// </summary>
    private static SceneObject BuildTank(World world, WaterBackdrop water)
    {
        var box = world.CreateObject("BOX");

        var sand = Child(world, "Sand", box, new Vector3(0f, FloorY, 0f));
        var sandMaterial = NewMaterial("Sand", ShaderKind.Lit, new Color(0.42f, 0.37f, 0.3f), new Color(0.05f, 0.045f, 0.04f));
        sandMaterial.Shininess = 10f;
        sandMaterial.RimStrength = 0.05f;
        // The dappled light from above, drawn into the sand by its emission weights.
        sandMaterial.EmissionColor = new Color(0.3f, 0.36f, 0.32f);
        // Long enough in front for the farthest fish distance, wide enough for the widest view.
        var bed = Shapes.Sand(-14f, SandFarZ, 8.6f, 8.6f, SandSeed);
        // Cut into pieces: the view leaves out those behind the camera and off to the sides, and
        // those wholly in the haze are drawn coarse or not at all. The far bed's rows are a few
        // pixels high each, and on a software renderer they cost more than all the sand in plain view.
        var pieces = Shapes.SandPieces(bed, Shapes.SandColumns, rowsPerPiece: 10, columnsPerPiece: 30, coarseEvery: 4, columnStepFrom: SandColumnStep, rowStepFrom: SandRowStep);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = Child(world, $"Sand.{i}", sand, Vector3.Zero);
            var r = piece.AddComponent<MeshDrawer>();
            r.Mesh = pieces[i].Fine;
            // In the haze only the bed's far edge keeps an outline, against the water above it;
            // the rest would paint the haze's colour over the same colour.
            r.HazedMesh = pieces[i].AtFarEdge ? pieces[i].Hazed : new Mesh("sand in the haze");
            r.SharedMaterial = sandMaterial;
        }
        sand.AddComponent<Caustics>();
        // Beyond the bed's sides, for wide screens and far distances; it stays out of the tank's
        // box, whose measured size picks the framing.
        var skirt = world.CreateObject("Sand skirt");
        skirt.Transform.Position = new Vector3(0f, FloorY, 0f);
        var skirtRenderer = skirt.AddComponent<MeshDrawer>();
        skirtRenderer.Mesh = Shapes.SandSkirt(-14f, SandFarZ, 8.6f, 24f, SandSeed);
        skirtRenderer.SharedMaterial = sandMaterial;

        // The dappled light and the pebbles lie on the sand's own surface.
        static float SandHeight(float x, float z) => Shapes.SandHeight(x, z, SandSeed);

        // Slate grey with a warm cast; the same light from above as on the sand falls on the tops.
        var stoneMaterial = NewMaterial("Stone", ShaderKind.Lit, new Color(0.5f, 0.49f, 0.46f), new Color(0.12f, 0.12f, 0.13f), new Color(0.3f, 0.36f, 0.32f));
        stoneMaterial.Shininess = 14f;
        stoneMaterial.RimStrength = 0.12f;
        var stones = Child(world, "Stones", box, Vector3.Zero);
        // Bands and quads around by how large a stone ever shows (its size over its distance from
        // the nearest camera): the small ones a few dozen pixels across get a pebble's, so their
        // quads stay as many pixels wide as a large stone's; the large one at the back stands in
        // the haze, where only its outline shows. Fixed per stone, so nothing pops.
        (Vector3 At, Vector3 Size, float Turn, int Lat, int Lon)[] stonePlaces =
        [
            (new(-2.2f, FloorY, 3.6f), new(0.48f, 0.36f, 0.4f), 20f, 18, 28),
            (new(-1.6f, FloorY, 4.1f), new(0.24f, 0.17f, 0.22f), 70f, 9, 14),
            (new(2.3f, FloorY, 2.9f), new(0.32f, 0.24f, 0.3f), -15f, 13, 20),
            (new(1.5f, FloorY, 5.6f), new(0.85f, 0.65f, 0.65f), 40f, 18, 28),
            (new(-3.8f, FloorY, 7.5f), new(1.2f, 0.9f, 1.0f), 5f, 13, 20),
            (new(0.35f, FloorY, 3.2f), new(0.13f, 0.09f, 0.12f), 0f, 9, 14),
        ];
        for (int i = 0; i < stonePlaces.Length; i++)
        {
            var (at, size, turn, lat, lon) = stonePlaces[i];
            var s = Child(world, $"Stone.{i}", stones, at);
            s.Transform.LocalRotation = Euler.ToQuaternion(0f, turn, 0f);
            var r = s.AddComponent<MeshDrawer>();
            int seed = 100 + i;
            r.Mesh = OnTheSand(Shapes.Stone(size, seed, lat, lon), s);
            r.Coarser = StoneDetail(lat, lon, (la, lo) => OnTheSand(Shapes.Stone(size, seed, la, lo), s));
            r.SharedMaterial = stoneMaterial;
        }

        var pebbles = Child(world, "Pebbles", box, Vector3.Zero);
        Material[] pebbleMaterials =
        [
            NewMaterial("Pebble light", ShaderKind.Lit, new Color(0.55f, 0.52f, 0.47f), new Color(0.1f, 0.1f, 0.1f)),
            NewMaterial("Pebble warm", ShaderKind.Lit, new Color(0.5f, 0.4f, 0.32f), new Color(0.08f, 0.07f, 0.06f)),
            stoneMaterial,
        ];
        var rnd = new Random(23);
        for (int i = 0; i < 28; i++)
        {
            float x = ((float)rnd.NextDouble() * 2f - 1f) * 3.2f;
            float z = 0.4f + (float)rnd.NextDouble() * 4.5f;
            float size = 0.03f + 0.06f * (float)rnd.NextDouble() * (float)rnd.NextDouble();
            var p = Child(world, $"Pebble.{i}", pebbles, new Vector3(x, FloorY + SandHeight(x, z), z));
            p.Transform.LocalRotation = Euler.ToQuaternion(0f, (float)rnd.NextDouble() * 360f, 0f);
            var r = p.AddComponent<MeshDrawer>();
            // A pebble is a few pixels across: a full stone's thousand triangles, each smaller
            // than a pixel, cost a software renderer as much as the sand in view. The few large
            // ones, some 30 pixels up close, keep 9x14 bands, which their shape needs.
            bool large = size > 0.06f;
            var extent = new Vector3(size * 1.3f, size * 0.8f, size);
            int seed = 500 + i;
            r.Mesh = Shapes.Stone(extent, seed, lat: large ? 9 : 6, lon: large ? 14 : 10);
            r.Coarser = StoneDetail(large ? 9 : 6, large ? 14 : 10, (la, lo) => Shapes.Stone(extent, seed, la, lo));
            r.SharedMaterial = pebbleMaterials[i % pebbleMaterials.Length];
        }

        BuildPlants(world, box);
        BuildWood(world, box);
        BuildLeaves(world, box);
        BuildLightShafts(world, box, water);
        BuildMotes(world, box);
        return box;
    }

    // Bands and quads around a stone is drawn with at most so many pixels across (the sphere
    // around its bounds, some 1.4 times its outline's width): the outline's facets stray from a
    // round one by at most about 0.75 pixel, no more than the full meshes already do at their sizes.
    private static readonly (int Lat, int Lon, float MaxPixels)[] StoneLadder =
    [
        (13, 20, 170f),
        (9, 14, 85f),
        (6, 10, 43f),
        (5, 8, 28f),
        (4, 6, 16f),
    ];

    /// <summary>The ladder's levels coarser than <paramref name="lat"/> by <paramref name="lon"/>, each made by <paramref name="build"/> the first time it is drawn.</summary>
    internal static DetailLevel[] StoneDetail(int lat, int lon, Func<int, int, Mesh> build) =>
        [.. StoneLadder.Where(l => l.Lat < lat && l.Lon < lon).Select(l => new DetailLevel(() => build(l.Lat, l.Lon), l.MaxPixels))];

    /// <summary>How far below the sand's height a stone's triangle must lie to be left out: more than the drawn sand's straight rows stray from that height between their vertices.</summary>
    internal const float BuriedMargin = 0.03f;

    // A stone set into the sand by its object, less what the sand hides.
    private static Mesh OnTheSand(Mesh mesh, SceneObject at) =>
        Shapes.Unburied(mesh, at.Transform.LocalToWorld, (x, z) => FloorY + Shapes.SandHeight(x, z, SandSeed), BuriedMargin);

    // A blade bends and twists gently: with rows of its height over n, the bend strays from the
    // full blade's by about the clump's size (the sphere around it, wider than its blades are
    // tall) over 16 n squared, under 0.4 pixel at these sizes.
    private static readonly (int Rows, float MaxPixels)[] BladeDetail =
    [
        (11, 800f),
        (8, 420f),
    ];

    private static void BuildPlants(World world, SceneObject box)
    {
        var plants = Child(world, "Plants", box, Vector3.Zero);
        // Fresh green, and a bluer, deeper green, a little aglow as if lit through from above.
        // Opaque, with both sides modelled: blended blades overdrawing each other and the sand
        // cost a sixth of the frame on a software renderer.
        var green = NewMaterial("Eelgrass", ShaderKind.Lit, new Color(0.34f, 0.7f, 0.3f), new Color(0.14f, 0.22f, 0.1f), new Color(0.1f, 0.16f, 0.05f));
        var deep = NewMaterial("Eelgrass dark", ShaderKind.Lit, new Color(0.18f, 0.5f, 0.36f), new Color(0.08f, 0.14f, 0.1f), new Color(0.05f, 0.12f, 0.08f));
        (Vector3 At, int Count, float MinH, float MaxH, Material Mat)[] clumps =
        [
            (new(-2.6f, FloorY, 4.0f), 9, 1.6f, 2.8f, green),
            (new(2.9f, FloorY, 4.4f), 8, 1.4f, 2.5f, deep),
            (new(-0.9f, FloorY, 5.5f), 5, 1.2f, 2.0f, deep),
            (new(0.6f, FloorY, 7.5f), 9, 2.4f, 3.6f, green),
            (new(-4.8f, FloorY, 9f), 8, 2.2f, 3.4f, deep),
        ];
        var rnd = new Random(7);
        int n = 0;
        for (int c = 0; c < clumps.Length; c++)
        {
            var (at, count, minH, maxH, mat) = clumps[c];
            var blades = new SwayingClump.Blade[count];
            var coarse = BladeDetail.Select(_ => new Mesh[count]).ToArray();
            float narrowest = float.MaxValue;
            for (int k = 0; k < count; k++)
            {
                float h = minH + (maxH - minH) * (float)rnd.NextDouble();
                var offset = new Vector3((float)rnd.NextDouble() - 0.5f, 0f, (float)rnd.NextDouble() - 0.5f) * 0.6f;
                var turn = Euler.ToQuaternion(0f, (float)rnd.NextDouble() * 360f, 0f);
                float width = 0.06f + 0.04f * (float)rnd.NextDouble(), lean = 0.25f + 0.5f * (float)rnd.NextDouble();
                narrowest = MathF.Min(narrowest, width);
                var shape = Shapes.Blade(h, width, lean, 1.5f, n);
                for (int l = 0; l < BladeDetail.Length; l++) coarse[l][k] = Shapes.Blade(h, width, lean, 1.5f, n, BladeDetail[l].Rows);
                n++;
                blades[k] = new SwayingClump.Blade(shape, offset, turn, h,
                    Amplitude: 0.1f + 0.08f * (float)rnd.NextDouble(),
                    Frequency: 0.22f + 0.12f * (float)rnd.NextDouble(),
                    Phase: (float)rnd.NextDouble() * MathF.Tau);
            }
            var clump = Child(world, $"Eelgrass.{c}", plants, at);
            var sway = new SwayingClump("eelgrass", blades, coarse);
            var r = clump.AddComponent<MeshDrawer>();
            r.Mesh = sway.Mesh;
            r.Coarser = [.. sway.CoarserMeshes.Select((m, l) => new DetailLevel(m, BladeDetail[l].MaxPixels))];
            r.SharedMaterial = mat;
            clump.AddComponent(sway);
            clump.AddComponent<ThinParts>().Width = narrowest * Shapes.BladeTipShare;
        }

        // Broad-leaved rosettes among the grass, each a shade of its own.
        (Vector3 At, int Leaves, float Height, float Width, Color Tint)[] rosettes =
        [
            (new(2.1f, FloorY, 4.9f), 11, 1.15f, 0.26f, new Color(0.3f, 0.62f, 0.22f)),
            (new(-3.1f, FloorY, 6.4f), 13, 1.5f, 0.3f, new Color(0.42f, 0.66f, 0.2f)),
            (new(-1.25f, FloorY, 3.3f), 7, 0.6f, 0.2f, new Color(0.24f, 0.5f, 0.26f)),
        ];
        for (int i = 0; i < rosettes.Length; i++)
        {
            var (at, leaves, height, width, tint) = rosettes[i];
            var plant = Child(world, $"Rosette.{i}", plants, at);
            var r = plant.AddComponent<MeshDrawer>();
            r.Mesh = Shapes.Rosette(leaves, height, width, 60 + i);
            r.SharedMaterial = NewMaterial($"Broad leaves {i}", ShaderKind.Lit, tint, new Color(0.2f, 0.26f, 0.14f), new Color(0.1f, 0.18f, 0.06f));
            r.SharedMaterial.Shininess = 24f;
        }
    }

    /// <summary>A piece of driftwood on the sand behind the fish, as bettas like to rest by.</summary>
    private static void BuildWood(World world, SceneObject box)
    {
        var wood = Child(world, "Driftwood", box, new Vector3(-0.6f, FloorY - 0.03f, 6.3f));
        wood.Transform.LocalRotation = Euler.ToQuaternion(0f, -18f, 4f);
        var r = wood.AddComponent<MeshDrawer>();
        r.Mesh = Shapes.Driftwood(2.6f, 0.16f, 77);
        r.SharedMaterial = NewMaterial("Driftwood", ShaderKind.Lit, new Color(0.46f, 0.32f, 0.2f), new Color(0.1f, 0.08f, 0.06f), new Color(0.2f, 0.22f, 0.18f));
        r.SharedMaterial.Shininess = 8f;
    }

    /// <summary>
    /// Fallen almond leaves on the sand, and two still sinking through the water, turning slowly
    /// as they go down.
    /// </summary>
    private static void BuildLeaves(World world, SceneObject box)
    {
        var brown = NewMaterial("Fallen leaf", ShaderKind.Lit, new Color(0.55f, 0.32f, 0.16f), new Color(0.1f, 0.08f, 0.05f));
        (Vector3 At, float Turn, float Length)[] lying =
        [
            (new(-0.6f, 0f, 2.2f), 0.6f, 0.5f),
            (new(1.3f, 0f, 3.6f), 2.2f, 0.58f),
            (new(-2.0f, 0f, 2.8f), -0.9f, 0.45f),
            (new(0.4f, 0f, 4.6f), 1.3f, 0.62f),
            (new(2.6f, 0f, 2.2f), -2.4f, 0.42f),
        ];
        for (int i = 0; i < lying.Length; i++)
        {
            var (at, turn, length) = lying[i];
            lying[i] = (at with { Y = FloorY + Shapes.SandHeight(at.X, at.Z, SandSeed) }, turn, length);
        }
        var litter = Child(world, "Leaf litter", box, Vector3.Zero);
        var lr = litter.AddComponent<MeshDrawer>();
        lr.Mesh = Shapes.FallenLeaves(lying, 5);
        lr.SharedMaterial = brown;

        var drifting = Child(world, "Drifting leaves", box, Vector3.Zero);
        (Vector3 At, float Length)[] places =
        [
            (new(1.9f, FloorY + 1.9f, 5.4f), 0.3f),
            (new(-2.4f, FloorY + 1.2f, 4.6f), 0.24f),
        ];
        for (int i = 0; i < places.Length; i++)
        {
            var (at, length) = places[i];
            var leaf = Child(world, $"Leaf.{i}", drifting, at);
            var r = leaf.AddComponent<MeshDrawer>();
            r.Mesh = Shapes.FallenLeaves([(Vector3.Zero, 0f, length)], 9 + i, bothSides: true);
            r.SharedMaterial = brown;
            leaf.AddComponent(new Hover { Amplitude = 0.05f, Frequency = 0.12f + 0.05f * i, Phase = i * 2.1f });
        }
    }

    /// <summary>
    /// Shafts of light from the surface, drawn by the camera's water behind the scene (blended
    /// quads of their size cost the software renderer as much as the water itself). Tall boxes
    /// stand where they hang, not drawn: their height squares up the tank's measured box.
    /// </summary>
    private static void BuildLightShafts(World world, SceneObject box, WaterBackdrop water)
    {
        var shafts = Child(world, "LightShafts", box, Vector3.Zero);
        const float top = 16f;
        (float X, float Z, float Lean, float Width)[] places =
        [
            (-1.9f, 2.6f, 0.16f, 0.8f),
            (-0.5f, 4.2f, 0.1f, 1.1f),
            (1.1f, 1.8f, 0.19f, 0.6f),
            (2.5f, 4.8f, 0.12f, 1.0f),
            (-3.2f, 5.6f, 0.09f, 1.2f),
        ];
        for (int i = 0; i < places.Length; i++)
        {
            var (x, z, lean, width) = places[i];
            water.Shafts.Add(new WaterShaft(x, z, width, lean));
            var s = Child(world, $"Shaft.{i}", shafts, new Vector3(x, top, z));
            var r = s.AddComponent<MeshDrawer>();
            r.Mesh = Shapes.Shaft(top - FloorY, width * 0.45f, width);
            r.Enabled = false;
        }
    }

    private static void BuildMotes(World world, SceneObject box)
    {
        var motes = Child(world, "Motes", box, new Vector3(0f, 0.1f, 3f));
        var ps = new ParticleSystem
        {
            StartLifetime = new FloatRange(9f, 16f),
            StartSpeed = new FloatRange(0.005f, 0.03f),
            // Soft, pale flecks of matter blended over the water, of many sizes, rather than
            // points of light added to it, which read as stars.
            StartSize = new FloatRange(0.012f, 0.05f),
            StartColor = new Color(0.72f, 0.8f, 0.72f, 0.34f),
            Drag = 0.3f,
            MaxParticles = 320,
            Burst = 150,
            Material = new Material("Mote", ShaderKind.Particle) { Color = Color.White },
        };
        ps.Shape.Kind = ShapeKind.Box;
        ps.Shape.BoxSize = new Vector3(9f, 3.4f, 8f);
        ps.Emission.RateOverTime = 14f;
        ps.Noise.Enabled = true;
        ps.Noise.Strength = 0.04f;
        ps.Noise.Frequency = 0.15f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = FadeInOut(Color.White, 0.15f, 0.8f);
        motes.AddComponent(ps);
    }

    /// <summary>A colour that fades in until <paramref name="inEnd"/> and out after <paramref name="outStart"/>.</summary>
    private static ParticleColor FadeInOut(Color color, float inEnd, float outStart)
    {
        var g = new Gradient();
        g.SetKeys([new ColorStop(color, 0f), new ColorStop(color, 1f)],
            [new AlphaStop(0f, 0f), new AlphaStop(1f, inEnd), new AlphaStop(1f, outStart), new AlphaStop(0f, 1f)]);
        return new ParticleColor { Mode = ParticleColorMode.Gradient, Gradient = g };
    }
}
