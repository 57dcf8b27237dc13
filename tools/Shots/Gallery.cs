/*
 * Renders one fixed scene of primitive shapes to lit-scene.png in the chosen folder and prints the
 * file's path. Run reads the options, opens the window and the renderer, and passes the world
 * built by LitScene to Draw, which returns the image to save. LitScene composes its shapes from
 * Add, which places a mesh in the world, and Lit, which makes its material.
 */
using System.Globalization;
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Render;

namespace Bettascape.Shots;

/// <summary>
/// The "gallery" command: draws small scenes of primitives with each kind of material, for a
/// person to look at what the renderer does without the aquarium around it.
/// </summary>
internal static class Gallery
{
    public const string Usage = "bettascape-shots gallery --out DIR [--size WxH]";

    /// <summary>
    /// Returns 1 with the usage text when --out is missing, and 0 once the image is saved. Other
    /// failures surface as exceptions.
    /// </summary>
    public static int Run(Dictionary<string, string> a)
    {
        if (!a.TryGetValue("out", out var dir))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 1;
        }
        // The size is two whole numbers joined by a lowercase x: "512x384" splits into width 512
        // and height 384. int.Parse throws on a part that is not a number.
        var size = (a.GetValueOrDefault("size") ?? "512x384").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        using var window = RenderWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = false });
        // Declared after the window, so it is disposed before it.
        using var renderer = new SceneRenderer(log);
        var path = Path.Combine(dir, "lit-scene.png");
        Draw(window, renderer, LitScene(log, window)).SavePng(path);
        Console.WriteLine(path);
        return 0;
    }

    // Two frames of the frame loop: the first one uploads the meshes.
    private static FrameImage Draw(RenderWindow window, SceneRenderer renderer, World world) =>
        new FrameLoop(window, renderer, world).RunFixed(2)!;

    /// <summary>Opaque, emissive, translucent and distant fogged shapes under one key light.</summary>
    private static World LitScene(Log log, RenderWindow window)
    {
        // The display takes the window's actual surface size, not the requested one, and the fixed
        // seed keeps runs comparable.
        var world = new World(new WorldOptions { Log = log, Display = new DisplaySettings(window.SurfaceWidth, window.SurfaceHeight), Seed = 1 });
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        var light = world.CreateObject("Light");
        // Shines from the upper left, from behind the camera.
        light.Transform.Rotation = Transform.LookRotation(new Vector3(0.4f, -0.5f, 1f), Vector3.UnitY);
        light.AddComponent<Light>();

        Add(world, Primitives.Sphere(1f, 40, 20), Lit(new Color(0.9f, 0.35f, 0.2f), specular: Color.White), new Vector3(-1.2f, 0f, 0f));
        Add(world, Primitives.Box(1.2f), Lit(new Color(0.3f, 0.6f, 0.9f), specular: new Color(0.5f, 0.5f, 0.5f)), new Vector3(1.3f, 0.2f, 0.5f)).Transform.Rotation = Euler.ToQuaternion(20f, 35f, 0f);
        Add(world, Primitives.Capsule(0.3f, 1.6f), Lit(new Color(0.4f, 0.9f, 0.4f), emission: new Color(0.1f, 0.3f, 0.1f)), new Vector3(0f, -0.5f, -1f)).Transform.Rotation = Euler.ToQuaternion(0f, 0f, 70f);
        // The alpha of 0.45 goes with the LitTranslucent kind. At z -0.5 the quad lies nearer the
        // camera than the centres of the sphere and the box, so they can show through it.
        Add(world, Primitives.Quad(2.5f, 1.2f), Lit(new Color(0.9f, 0.4f, 0.9f, 0.45f), specular: Color.White, kind: ShaderKind.LitTranslucent), new Vector3(0f, 1f, -0.5f)).Transform.Rotation = Euler.ToQuaternion(-30f, 20f, 0f);
        // Eleven units from the camera along z, against five for the sphere, which makes this the
        // distant shape for judging fog.
        Add(world, Primitives.Cylinder(0.4f, 1f), Lit(new Color(0.8f, 0.8f, 0.3f), specular: Color.White), new Vector3(0f, 0f, 6f));
        return world;
    }

    /// <summary>
    /// Returns the drawer so that a caller can set the rotation in the same statement. The object
    /// takes the material's name, which is "Shape" for all that Lit makes.
    /// </summary>
    private static MeshDrawer Add(World world, Mesh mesh, Material material, Vector3 position)
    {
        var go = world.CreateObject(material.Name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshDrawer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Omitted specular and emission colours become black, so a shape has no highlight or glow
    /// unless asked for. They are nullable because a Color value can't be a default argument.
    /// </summary>
    private static Material Lit(Color color, Color? specular = null, Color? emission = null, ShaderKind kind = ShaderKind.Lit) => new("Shape", kind)
    {
        Color = color,
        SpecularColor = specular ?? Color.Black,
        EmissionColor = emission ?? Color.Black,
    };
}
