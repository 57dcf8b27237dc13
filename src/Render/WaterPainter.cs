using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>The water behind the scene where the camera carries a <see cref="WaterBackdrop"/>: one coarse grid of vertex colours.</summary>
internal sealed class WaterPainter : IDisposable
{
    // A coarse grid over the frame above the haze line: the water's colour changes slowly, so
    // vertex colours carry it and each pixel only interpolates (no texture or noise per pixel).
    // On llvmpipe a finer grid costs about a microsecond a triangle (40 by 20 was twice this).
    private const int WaterColumns = 16;
    private const int WaterRows = 8;

    // How far below the haze line the grid starts, in NDC, so a slanted one never shows its edge.
    private const float BelowHazeLine = 0.1f;

    private ShaderProgram? _water;
    private readonly Vector3[] _waterColors = new Vector3[(WaterColumns + 1) * (WaterRows + 2)];
    private readonly float[] _waterRowY = new float[WaterRows + 2];
    private readonly float[] _waterColumnX = WaterColumnsX();

    /// <summary>
    /// Paints the camera's water over the cleared frame, before the opaque surfaces draw over it,
    /// without a depth test or depth writes. On llvmpipe this costs a little less than drawing it
    /// after them, behind them in depth: the driver counted the grid's whole area as shaded either
    /// way, so the pixels that failed the test saved little, and without it each pixel does less.
    /// </summary>
    /// <returns>Whether it drew (nothing shows above the haze line when it lies at the top of the frame).</returns>
    public bool Paint(World world, Camera cam, WaterBackdrop water, in Matrix4x4 view, in Matrix4x4 proj, float aspect)
    {
        var t = cam.Transform;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        var eye = t.Position;
        // A perspective camera's half view at unit distance; an orthographic one has no spread of
        // directions, so it is given the spread it would have at ten units.
        float halfV = cam.Projection == Projection.Orthographic ? cam.OrthographicSize / 10f : MathF.Tan(cam.FieldOfView * 0.5f * Euler.Deg2Rad);
        float halfH = halfV * aspect;

        // The haze line is the floor's far edge straight ahead: the haze has made the floor the
        // background colour there, so the water starts from it and the edge never shows. With no
        // floor in front (or under the eye) it is the horizon.
        var edge = new Vector3(eye.X, water.FloorHeight, water.FloorFarZ);
        if (edge.Z - eye.Z <= 0.01f || eye.Y <= water.FloorHeight) edge = eye + new Vector3(forward.X, 0f, forward.Z) * 1000f;
        var ndc = CameraMatrices.WorldToNdc(edge, view, proj);
        float haze = Math.Clamp(float.IsFinite(ndc.Y) ? ndc.Y : -1f, -1f, 1f);
        if (haze >= 1f) return false;
        float bottom = MathF.Max(-1f, haze - BelowHazeLine);

        var bg = cam.BackgroundColor;
        var bgv = new Vector3(bg.R, bg.G, bg.B);
        var sc = WaterBackdrop.SurfaceColorFor(bg, water.Lightening);
        var surface = new Vector3(sc.R, sc.G, sc.B) - bgv;
        var light = new Vector3(water.SurfaceLight.R, water.SurfaceLight.G, water.SurfaceLight.B) * Glow(bg);
        // Light added to light water soon turns white: shafts and surface light keep to a glow there.
        var shaftLight = new Vector3(water.ShaftLight.R, water.ShaftLight.G, water.ShaftLight.B) * Glow(bg);
        float depthToSurface = water.SurfaceHeight - eye.Y;
        float clarity = MathF.Max(water.SurfaceClarity, 0.01f);
        float time = world.Time.Time;
        // Across the frame, the distance on the surface between neighbouring grid points per unit of distance.
        float across = 2f * halfH / WaterColumns;

        // One row at the bottom, then the haze line, then rows up to the top of the frame.
        int rows = WaterRows + 1;
        _waterRowY[0] = bottom;
        for (int r = 1; r <= rows; r++) _waterRowY[r] = haze + (1f - haze) * (r - 1) / WaterRows;
        for (int r = 0; r <= rows; r++)
        {
            float y = _waterRowY[r];
            // Lighter with height over the haze line, the same along the row as the haze line is.
            float s = r <= 1 ? 0f : (y - haze) / (1f - haze);
            // Rises steeply from the haze line (the far water is a thin deep band, not a black one)
            // and is still rising at the top, so no shelf shows there.
            float t1 = 1f - s;
            s = 0.85f * (1f - t1 * t1 * t1) + 0.15f * s;
            for (int c = 0; c <= WaterColumns; c++)
            {
                float x = _waterColumnX[c];
                var col = bgv + surface * s;
                var dir = Vector3.Normalize(forward + right * (x * halfH) + up * (y * halfV));
                if (r > 1 && depthToSurface > 0f && dir.Y > 1e-3f)
                {
                    float dist = depthToSurface / dir.Y;
                    float seen = MathF.Exp(-dist / clarity) * s;
                    var p = eye + dir * dist;
                    // Slow bands of light running along the view and wavering as they drift
                    // sideways: they change slowly in depth, where the grid is sparse on the
                    // surface, and fade where it is too sparse across.
                    float warp = MathF.Sin(p.Z * 0.45f + time * 0.3f) * 1.6f;
                    float a = MathF.Sin(p.X * 1.25f + warp + time * 0.5f);
                    float b = MathF.Sin(p.X * -0.7f + p.Z * 0.28f - time * 0.35f + 1.3f);
                    float band = MathF.Max(0f, a * 0.6f + b * 0.4f);
                    float sharp = Math.Clamp(1.6f - dist * across, 0f, 1f);
                    col += light * (seen * (0.35f + 1.6f * band * band * sharp));
                }
                if (r > 0 && water.Shafts.Count > 0) col += shaftLight * ShaftsAlong(water, cam, eye, dir);
                _waterColors[r * (WaterColumns + 1) + c] = Vector3.Clamp(col, Vector3.Zero, Vector3.One);
            }
        }

        _water ??= ShaderProgram.Load("water.vs", "water.fs");
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_water.Shader);
        Rlgl.Begin(DrawMode.Triangles);
        const float z = 0f;
        for (int r = 0; r < rows; r++)
        {
            float y0 = _waterRowY[r], y1 = _waterRowY[r + 1];
            for (int c = 0; c < WaterColumns; c++)
            {
                float x0 = _waterColumnX[c], x1 = _waterColumnX[c + 1];
                int i = r * (WaterColumns + 1) + c;
                WaterVertex(x0, y0, z, _waterColors[i]);
                WaterVertex(x1, y0, z, _waterColors[i + 1]);
                WaterVertex(x1, y1, z, _waterColors[i + WaterColumns + 2]);
                WaterVertex(x0, y0, z, _waterColors[i]);
                WaterVertex(x1, y1, z, _waterColors[i + WaterColumns + 2]);
                WaterVertex(x0, y1, z, _waterColors[i + WaterColumns + 1]);
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        return true;
    }

    // Closer together in the middle of the frame, where the light shafts hang, than at its sides:
    // each triangle costs the software renderer more than its pixels, so there are few.
    private static float[] WaterColumnsX()
    {
        var x = new float[WaterColumns + 1];
        for (int c = 0; c <= WaterColumns; c++)
        {
            float u = -1f + 2f * c / WaterColumns;
            x[c] = MathF.CopySign(MathF.Pow(MathF.Abs(u), 1.4f), u);
        }
        return x;
    }

    private static float Glow(Bettascape.Engine.Mathematics.Color bg) => 1f - 0.55f * (0.3f * bg.R + 0.59f * bg.G + 0.11f * bg.B);

    /// <summary>How much shaft light a ray from the eye passes through, summed over the shafts it crosses.</summary>
    private static float ShaftsAlong(WaterBackdrop water, Camera cam, Vector3 eye, Vector3 dir)
    {
        if (dir.Z < 1e-3f) return 0f;
        float reach = MathF.Max(water.ShaftReach, 0.01f);
        float sum = 0f;
        foreach (var shaft in water.Shafts)
        {
            // Where the ray crosses the shaft's upright plane, and how deep that is.
            float t = (shaft.Z - eye.Z) / dir.Z;
            if (t <= 0f) continue;
            var p = eye + dir * t;
            float depth = water.SurfaceHeight - p.Y;
            if (depth <= 0f || depth >= reach) continue;
            float u = depth / reach;
            float half = 0.5f * shaft.Width * (1f + u);
            float off = MathF.Abs(p.X - (shaft.X + shaft.Lean * depth)) / half;
            if (off >= 1f) continue;
            float across = 0.5f + 0.5f * MathF.Cos(off * MathF.PI);
            // Fades in from the surface, so the coarse grid never shows a shaft's top as an edge.
            float grow = Math.Clamp(u * 3.5f, 0f, 1f);
            float along = grow * grow * (3f - 2f * grow) * MathF.Pow(1f - u, 1.2f);
            // Glow fades in the haze, as light added to the scene does.
            sum += across * along * (1f - HazeCurve.At(t, cam.FogStart, cam.FogEnd));
        }
        return sum;
    }

    private static void WaterVertex(float x, float y, float z, Vector3 c)
    {
        // Rounded, not truncated as rlgl's float colour is, so the far water is the background colour exactly.
        Rlgl.Color4ub((byte)MathF.Round(c.X * 255f), (byte)MathF.Round(c.Y * 255f), (byte)MathF.Round(c.Z * 255f), 255);
        Rlgl.Vertex3f((x - Crop.X) * Crop.Z, (y - Crop.Y) * Crop.W, z);
    }

    // The water's grid is laid out in the whole frame's device coordinates; a cropped pass moves
    // and scales it as the projection's crop does (centre x, y; scale x, y).
    internal static Vector4 Crop = new(0f, 0f, 1f, 1f);

    public void Dispose()
    {
        _water?.Dispose();
        _water = null;
    }
}
