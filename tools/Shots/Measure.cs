using System.Globalization;
using System.Numerics;
using System.Text;
using Bettascape.Content;
using Bettascape.Content.Fish;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Engine.Sensors;
using Bettascape.Render;
using Bettascape.Wallpaper.scene;

namespace Bettascape.Shots;

/// <summary>
/// The "measure" command: runs the scene on each target path and, every frame, draws it a second
/// time with the fish's body in a flat marker colour and its fins hidden, particles and all in
/// place. Marker pixels that still read as the marker are the body a viewer sees; glitter over it
/// or a fish seen end on makes them fewer. Prints, per path, the share of frames with less than
/// half the median visible body, and the seconds between turns (the fish's course across the view
/// changing side) and between catches.
/// </summary>
internal static class Measure
{
    public const string Usage = "bettascape-shots measure [--size WxH] [--frames N] [--paths 0,1,2,3] [--seed S] [--csv FILE] [--mask FILE (the last marker frame)]";

    public const string BandsUsage = "bettascape-shots bands [--size WxH] [--frames N] [--distance D] [--seed S] [--band ROWS] [--rows FROM-TO (each row's median)] [--background RRGGBB] [--out FILE]";

    private static readonly Color Marker = new(0f, 1f, 0f);

    /// <summary>
    /// The "bands" command: draws the default scene and prints, for each band of rows a
    /// eighteenth of the frame high (or <c>--band</c> rows), the median brightness across the
    /// whole width, darkest marked; then the darkest band of that height at any row, and how many
    /// rows have a median under 5 and under 10.
    /// </summary>
    public static int Bands(Dictionary<string, string> a)
    {
        var size = (a.GetValueOrDefault("size") ?? "1280x720").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        int frames = a.TryGetValue("frames", out var f) ? int.Parse(f, CultureInfo.InvariantCulture) : 240;
        int seed = a.TryGetValue("seed", out var s) ? int.Parse(s, CultureInfo.InvariantCulture) : 7;
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        using var window = RenderWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = false });
        using var scene = new ShotScene(window, log, seed);
        var (world, renderer, loop) = (scene.World, scene.Renderer, scene.Loop);
        loop.RunFixed(2, captureLast: false);
        if (a.TryGetValue("distance", out var d)) Manager.ins!.SetFishDistance(int.Parse(d, CultureInfo.InvariantCulture));
        if (a.TryGetValue("background", out var bg))
        {
            int v = int.Parse(bg, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            Manager.ins!.SetBackgroundColor(new ByteColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255));
        }
        var image = loop.RunFixed(Math.Max(1, frames - 2))!;
        if (a.TryGetValue("out", out var file)) image.SavePng(file);
        int band = a.TryGetValue("band", out var bd) ? Math.Max(1, int.Parse(bd, CultureInfo.InvariantCulture)) : Math.Max(1, image.Height / 18);
        var medians = new List<(int Row, int Median)>();
        for (int y0 = 0; y0 + band <= image.Height; y0 += band)
        {
            var lum = new List<int>(band * image.Width);
            for (int y = y0; y < y0 + band; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    lum.Add((r * 30 + g * 59 + b * 11) / 100);
                }
            lum.Sort();
            medians.Add((y0, lum[lum.Count / 2]));
        }
        int darkest = medians.MinBy(m => m.Median).Row;
        foreach (var (row, median) in medians)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rows {row,4}-{row + band - 1,4}: median brightness {median,3}{(row == darkest ? "  darkest" : "")}"));
        var rowMedian = new int[image.Height];
        for (int y = 0; y < image.Height; y++) rowMedian[y] = MedianBrightness(image, y, 1);
        if (a.TryGetValue("rows", out var span))
        {
            var ends = span.Split('-').Select(v => Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 0, image.Height - 1)).ToArray();
            Console.WriteLine(string.Join(' ', Enumerable.Range(ends[0], ends[^1] - ends[0] + 1).Select(y => $"{y}:{rowMedian[y]}")));
        }
        var (lowRow, low) = (0, int.MaxValue);
        for (int y0 = 0; y0 + band <= image.Height; y0++)
            if (MedianBrightness(image, y0, band) is var m && m < low) (lowRow, low) = (y0, m);
        var cam = world.MainCamera!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the last frame: {renderer.LastDrawCalls} draw calls, {renderer.LastCulled} renderers left out"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"haze {cam.FogStart:F2} to {cam.FogEnd:F2}; the camera at {cam.Transform.Position} looking along {cam.Transform.Forward}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"darkest {band}-row band at any row: rows {lowRow}-{lowRow + band - 1}, median {low}; rows with a median under 5: {rowMedian.Count(v => v < 5)}, under 10: {rowMedian.Count(v => v < 10)}"));
        return 0;
    }

    private static int MedianBrightness(FrameImage image, int y0, int rows)
    {
        var lum = new int[rows * image.Width];
        int i = 0;
        for (int y = y0; y < y0 + rows; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                lum[i++] = (r * 30 + g * 59 + b * 11) / 100;
            }
        Array.Sort(lum);
        return lum[lum.Length / 2];
    }

    public static int Run(Dictionary<string, string> a)
    {
        var size = (a.GetValueOrDefault("size") ?? "640x360").Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        int frames = a.TryGetValue("frames", out var f) ? int.Parse(f, CultureInfo.InvariantCulture) : 1800;
        int seed = a.TryGetValue("seed", out var s) ? int.Parse(s, CultureInfo.InvariantCulture) : 7;
        var paths = (a.GetValueOrDefault("paths") ?? "0,1,2,3").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var log = new Log(LogLevel.Warning);
        log.AddSink(new StandardErrorSink());
        using var window = RenderWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = false });
        var csv = new StringBuilder("path,frame,visible,catches,headingX,offSight,pitch,flankFacing,speed,toTarget,x,y,z\n");
        Console.WriteLine($"{w}x{h}, {frames} frames at 60 fps a path, seed {seed}");
        Console.WriteLine("| path | frames under half the median body | under a quarter | median body px | turns | s between turns | catches | s between catches |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (int path in paths)
        {
            using var scene = new ShotScene(window, log, seed);
            var (world, renderer, loop) = (scene.World, scene.Renderer, scene.Loop);
            loop.RunFixed(2, captureLast: false);
            Manager.ins!.SetTargetPath(path);
            var fish = world.Find(AquariumScene.FishName)!;
            var body = fish.Transform.Find(BettaTemplate.BodyPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
            var fins = fish.Transform.Find(BettaTemplate.FinsPath)!.SceneObject.GetComponent<SkinnedMeshDrawer>()!;
            var reach = fish.GetComponent<Bettascape.Content.Rig.TargetReach>();
            var mask = new MaskPass(renderer, world, body, fins);
            loop.Add(mask);
            var visible = new int[frames];
            var side = new float[frames];
            var catches = new int[frames];
            for (int i = 0; i < frames; i++)
            {
                // The frame is drawn, then drawn again with the marker over it; the second is the one read back.
                var image = loop.RunFixed(1, captureLast: true)!;
                visible[i] = CountMarker(image);
                if (i == frames - 1 && a.TryGetValue("mask", out var maskFile)) image.SavePng(maskFile);
                var forward = fish.Transform.Forward;
                side[i] = forward.X;
                catches[i] = reach?.Hits ?? 0;
                var shown = fish.Transform.Find(BettaTemplate.BodyPath)!;
                var look = Vector3.Normalize(shown.Position - world.MainCamera!.Transform.Position);
                // Degrees the visible body's axis lies off the line of sight, its pitch, and how squarely a flank faces the viewer (1 flat on).
                float off = MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(shown.Forward, look)), 0f, 1f)) * 180f / MathF.PI;
                float pitch = MathF.Asin(Math.Clamp(shown.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
                float facing = MathF.Abs(Vector3.Dot(shown.Right, look));
                float speed = fish.GetComponent<Bettascape.Packages.Sensing.Steering>()?.Speed ?? 0f;
                var orb = world.Find("target");
                float toTarget = orb is null ? -1f : Vector3.Distance(orb.Transform.Position, fish.Transform.Position);
                csv.Append(CultureInfo.InvariantCulture, $"{path},{i},{visible[i]},{catches[i]},{side[i]:F3},{off:F1},{pitch:F1},{facing:F2},{speed:F2},{toTarget:F2},{fish.Transform.Position.X:F2},{fish.Transform.Position.Y:F2},{fish.Transform.Position.Z:F2}\n");
            }
            Report(path, visible, side, catches);
        }
        if (a.TryGetValue("csv", out var file)) File.WriteAllText(file, csv.ToString());
        return 0;
    }

    /// <summary>After each frame's scene, draws it again with the body in the marker colour and the fins hidden.</summary>
    private sealed class MaskPass(SceneRenderer renderer, World world, SkinnedMeshDrawer body, SkinnedMeshDrawer fins) : IFrameParticipant
    {
        private readonly Material _marker = new("Measure marker", ShaderKind.Unlit) { Color = Marker };

        public void HostFrame(FrameInput input, World w)
        {
        }

        public void DrawOverlay(int width, int height)
        {
            var own = body.SharedMaterial;
            bool finsOn = fins.Enabled;
            body.SharedMaterial = _marker;
            fins.Enabled = false;
            try { renderer.Draw(world, width, height); }
            finally
            {
                body.SharedMaterial = own;
                fins.Enabled = finsOn;
            }
        }
    }

    /// <summary>Pixels that are still plainly the marker green: whatever lies over them adds little.</summary>
    private static int CountMarker(FrameImage image)
    {
        int n = 0;
        var px = image.Rgba;
        for (int i = 0; i < px.Length; i += 4)
        {
            int r = px[i], g = px[i + 1], b = px[i + 2];
            if (g >= 110 && r * 2 < g && b * 2 < g) n++;
        }
        return n;
    }

    private static void Report(int path, int[] visible, float[] side, int[] catches)
    {
        int frames = visible.Length;
        var sorted = visible.Order().ToArray();
        float median = sorted[frames / 2];
        int half = visible.Count(v => v < 0.5f * median);
        int quarter = visible.Count(v => v < 0.25f * median);
        // A turn: the course across the view changes side, with a margin so a wobble is not one.
        var turns = new List<int>();
        int state = 0;
        for (int i = 0; i < frames; i++)
        {
            int now = side[i] > 0.3f ? 1 : side[i] < -0.3f ? -1 : 0;
            if (now == 0) continue;
            if (state != 0 && now != state) turns.Add(i);
            state = now;
        }
        string between = turns.Count > 1 ? ((turns[^1] - turns[0]) / 60f / (turns.Count - 1)).ToString("F2", CultureInfo.InvariantCulture) : "-";
        int caught = catches[^1] - catches[0];
        var catchFrames = new List<int>();
        for (int i = 1; i < frames; i++) if (catches[i] != catches[i - 1]) catchFrames.Add(i);
        string catchGap = catchFrames.Count > 1 ? ((catchFrames[^1] - catchFrames[0]) / 60f / (catchFrames.Count - 1)).ToString("F2", CultureInfo.InvariantCulture) : "-";
        string name = AquariumScene.TargetPathNames[path];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {path} {name} | {100f * half / frames:F1}% | {100f * quarter / frames:F1}% | {median:F0} | {turns.Count} | {between} | {caught} | {catchGap} |"));
    }
}
