/*
 * Turns the command line into one rendered run. Main hands gallery, measure and bands to Gallery
 * and Measure, and otherwise renders stills itself. Parse makes the option dictionary that Main,
 * Script and Apply read. Script must join the frame loop before any frame is stepped, since it
 * applies the settings from inside the run and feeds the pointer as frames pass. Main then steps
 * the loop in three stretches: uncaptured frames, the saved sequence, and the last frame for the
 * output file.
 */
using System.Globalization;
using System.Numerics;
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Sensors;
using Bettascape.Render;
using Bettascape.Wallpaper.scene;

namespace Bettascape.Shots;

/// <summary>
/// Draws the authored scene with chosen settings at a fixed frame step and saves the last frame:
/// the pictures in docs/ are made with it. Settings go through the scene manager, as a change in
/// the settings screen would. The "gallery" command draws the renderer's own test scenes instead.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // The command word is cut off first, so that Parse pairs each option name with its own
        // value.
        if (args is ["gallery", ..]) return Gallery.Run(Parse(args[1..]));
        if (args is ["measure", ..]) return Measure.Run(Parse(args[1..]));
        if (args is ["bands", ..]) return Measure.Bands(Parse(args[1..]));
        var a = Parse(args);
        if (!a.TryGetValue("out", out var output))
        {
            Console.Error.WriteLine("usage: bettascape-shots --out FILE [--size WxH] [--frames N] [--theme I] [--gradient G] [--distance D] [--path P] [--background RRGGBB] [--touch X,Y] [--seed S] [--smooth on|off] [--sequence K (also saves the K frames before the last as FILE-NNNN.png)]\n       " + Gallery.Usage + "\n       " + Measure.Usage + "\n       " + Measure.BandsUsage);
            return 1;
        }
        var size = (a.GetValueOrDefault("size") ?? "640x360").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        int frames = Int(a, "frames", 240);
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        using var window = RenderWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = false });
        using var scene = new ShotScene(window, log, Int(a, "seed", 7));
        var (world, renderer) = (scene.World, scene.Renderer);
        // Only the exact value off turns smoothing off; a missing option or other text leaves it
        // on.
        renderer.SmoothEdges = a.GetValueOrDefault("smooth") != "off";
        Vector2? touch = null;
        if (a.TryGetValue("touch", out var t))
        {
            var p = t.Split(',');
            touch = new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
        }
        var loop = scene.Loop;
        loop.Add(new Script(a, touch, frames, h));
        // A sequence: the frames before the last, each captured and saved as it is drawn.
        int sequence = Math.Clamp(Int(a, "sequence", 0), 0, Math.Max(0, frames - 1));
        var stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(output))!, Path.GetFileNameWithoutExtension(output));
        // Of 240 frames with a sequence of 3, 236 run uncaptured, the next three are saved as 0236
        // to 0238, and one more goes to the output. A frame count of zero still draws that last
        // one.
        loop.RunFixed(Math.Max(0, frames - 1 - sequence), captureLast: false);
        for (int i = frames - 1 - sequence; i < frames - 1; i++)
            loop.RunFixed(1)!.SavePng(string.Create(CultureInfo.InvariantCulture, $"{stem}-{i:D4}.png"));
        var image = loop.RunFixed(1);
        image!.SavePng(output);
        return 0;
    }

    // Settings land once the start-up load has run, as a live change would; the touch holds for the last half second.
    private sealed class Script(Dictionary<string, string> a, Vector2? touch, int frames, int height) : IFrameParticipant
    {
        public void HostFrame(FrameInput input, World world)
        {
            // Testing for equality makes the settings land once, not again on each later frame.
            if (world.Time.FrameCount == 2) Apply(a);
        }

        public bool FeedPointer(FrameInput input, World world)
        {
            // Y is flipped against the frame height: 100,60 in a frame 360 high is fed as 100,300.
            // A run of 30 frames or fewer holds the touch from its start.
            if (touch is { } at && world.Time.FrameCount >= frames - 30) world.Pointer.Feed([(1, new Vector2(at.X, height - at.Y))]);
            else world.Pointer.Feed([]);
            return true;
        }
    }

    private static void Apply(Dictionary<string, string> a)
    {
        var m = Manager.ins ?? throw new InvalidOperationException("The scene has no manager.");
        if (a.ContainsKey("theme")) m.SetMaterialType(Int(a, "theme", 0), false);
        if (a.ContainsKey("gradient")) m.SetColorGradientType(Int(a, "gradient", 0));
        if (a.ContainsKey("distance")) m.SetFishDistance(Int(a, "distance", 0));
        if (a.ContainsKey("path")) m.SetTargetPath(Int(a, "path", 0));
        if (a.TryGetValue("background", out var bg))
        {
            // FF8000 gives 255, 128 and 0: each shift brings one channel to the low byte and the
            // cast drops the bits above it.
            int v = int.Parse(bg, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            m.SetBackgroundColor(new ByteColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255));
        }
    }

    private static int Int(Dictionary<string, string> a, string key, int fallback) =>
        a.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Reads arguments as name and value pairs, so --seed 7 is stored as seed with 7. A repeated
    /// name keeps its last value, and a final name with no value after it is ignored.
    /// </summary>
    private static Dictionary<string, string> Parse(string[] args)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2) d[args[i].TrimStart('-')] = args[i + 1];
        return d;
    }
}
