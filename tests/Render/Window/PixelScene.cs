/*
 * Builds small worlds for pixel tests and measures the pictures rendered from them. Create makes
 * the camera and light, the Add methods put shapes with a Lit material in front of them, and a
 * test renders the world and passes the resulting FrameImage back to the measuring helpers. Those
 * compare integer channels from 0 to 255 within a tolerance. Background ties both halves together:
 * Create gives it to the camera, and IsBackground and Covered compare against it, so neither fits
 * a scene whose camera colour was changed afterwards.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Render;

namespace Bettascape.Tests.Render.Window;

/// <summary>Small scenes for pixel tests: a camera at z -5 looking along +Z, a key light, primitives.</summary>
internal static class PixelScene
{
    public static readonly Color Background = new(0.1f, 0.2f, 0.3f);

    public static World Create(Log? log = null, Projection projection = Projection.Perspective)
    {
        var world = new World(new WorldOptions
        {
            Log = log ?? new Log(),
            Display = new DisplaySettings(RenderWindowFixture.Width, RenderWindowFixture.Height),
            Seed = 1,
        });
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        var c = cam.AddComponent<Camera>();
        c.IsMain = true;
        c.BackgroundColor = Background;
        c.Projection = projection;
        // Set whatever the projection, so switching a perspective scene to orthographic needs no
        // further setup.
        c.OrthographicSize = 2f;
        var light = world.CreateObject("Light");
        // Shines from the upper left, from behind the camera.
        light.Transform.Rotation = Transform.LookRotation(new Vector3(0.4f, -0.5f, 1f), Vector3.UnitY);
        light.AddComponent<Light>();
        return world;
    }

    public static MeshDrawer AddMesh(World world, Mesh mesh, Material material, Vector3 position, string name = "Shape")
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshDrawer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    public static MeshDrawer AddSphere(World world, Material material, Vector3? position = null, float radius = 1f) =>
        AddMesh(world, Primitives.Sphere(radius, 40, 20), material, position ?? Vector3.Zero, "Sphere");

    /// <summary>
    /// A colour left null is written as black rather than left at the material's own default, so
    /// highlight and glow appear only when a test asks for them.
    /// </summary>
    public static Material Lit(Color color, Color? specular = null, Color? emission = null, ShaderKind kind = ShaderKind.Lit)
    {
        var m = new Material("Test", kind) { Color = color };
        m.SetColor(Material.SpecColorProperty, specular ?? Color.Black);
        m.SetColor(Material.EmissionColorProperty, emission ?? Color.Black);
        return m;
    }

    public static (int R, int G, int B) Pixel(FrameImage image, int x, int y)
    {
        var p = image[x, y];
        return (p.R, p.G, p.B);
    }

    /// <summary>
    /// With even sizes the true middle falls between pixels and this takes the one after it: (128,
    /// 96) for 256 by 192.
    /// </summary>
    public static (int R, int G, int B) Centre(FrameImage image) => Pixel(image, image.Width / 2, image.Height / 2);

    /// <summary>
    /// MathF.Round sends halves to the even number, so Background becomes (26, 51, 76): 25.5 goes
    /// up and 76.5 goes down.
    /// </summary>
    public static (int R, int G, int B) Expected(Color c) =>
        ((int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    /// <summary>
    /// Each channel is judged alone and the limit is inclusive: at 3, (10, 10, 10) is near (13, 13,
    /// 13) but not (14, 10, 10).
    /// </summary>
    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static bool IsBackground(FrameImage image, int x, int y) => Near(Pixel(image, x, y), Expected(Background));

    /// <summary>The largest difference in any channel between two pictures of the same size.</summary>
    public static int WorstDifference(FrameImage a, FrameImage b)
    {
        // The loops follow the size of a, so b must be at least as large.
        int worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Pixel(a, x, y);
                var q = Pixel(b, x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
            }
        return worst;
    }

    /// <summary>Pixels that differ from the background, with their centroid.</summary>
    public static (int Count, Vector2 Centroid) Covered(FrameImage image)
    {
        // The tolerance of 6 is wider than the 3 in IsBackground: a pixel 5 off counts as neither
        // covered here nor background there.
        int n = 0;
        var sum = Vector2.Zero;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (!Near(Pixel(image, x, y), Expected(Background), 6))
                {
                    n++;
                    sum += new Vector2(x, y);
                }
        // With nothing covered the centroid is NaN, which fails any range check instead of passing
        // for a real position.
        return (n, n > 0 ? sum / n : new Vector2(float.NaN));
    }

    /// <summary>
    /// The weights add up to 1000, so white gives 255; the division truncates, so pure red gives
    /// 76.
    /// </summary>
    public static int Luminance((int R, int G, int B) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;
}
