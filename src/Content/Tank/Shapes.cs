using System.Numerics;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;

namespace Bettascape.Content.Tank;

/// <summary>Meshes for the tank: sand, stones, plant blades, broad-leaved plants, fallen leaves, driftwood, light shafts, rings and orbs.</summary>
public static partial class Shapes
{
    /// <summary>Quads across the sand bed.</summary>
    public const int SandColumns = 120;

    /// <summary>Quads along the sand bed, front to back.</summary>
    public const int SandRows = 150;

    /// <summary>A rippled sand bed, wider at the back than at the front, lying at y = 0: a grid of <see cref="SandColumns"/> by <see cref="SandRows"/> quads, its vertices row by row from the front.</summary>
    public static Mesh Sand(float frontZ, float backZ, float frontHalfWidth, float backHalfWidth, int seed)
    {
        var mb = new MeshBuilder();
        const int nx = SandColumns, nz = SandRows;
        var ids = new int[nz + 1, nx + 1];
        for (int j = 0; j <= nz; j++)
        {
            float tz = j / (float)nz;
            float z = frontZ + (backZ - frontZ) * tz;
            float half = frontHalfWidth + (backHalfWidth - frontHalfWidth) * tz;
            for (int i = 0; i <= nx; i++)
            {
                float x = (i / (float)nx * 2f - 1f) * half;
                var p = new Vector3(x, SandHeight(x, z, seed), z);
                float dune = 0.12f * Noise.Fractal(new Vector3(x, 0f, z) * 0.45f, 3, seed);
                float grain = 0.85f + 0.15f * Noise.Value(p * 14f, seed + 3);
                float shade = 0.78f + 0.22f * Math.Clamp(0.5f + dune * 4f, 0f, 1f);
                float v = grain * shade;
                ids[j, i] = mb.Add(p, Vector3.UnitY, new Vector2(x, z), new Color(v, v * 0.97f, v * 0.9f, 0f));
            }
        }
        // Rows run away from the camera, columns to the right: this winding faces up.
        mb.Grid(ids, flip: true);
        return mb.Build("sand", recalculateNormals: true);
    }

    /// <summary>
    /// The bed cut into pieces of <paramref name="rowsPerPiece"/> rows by
    /// <paramref name="columnsPerPiece"/> columns, each with a coarse stand-in of every
    /// <paramref name="coarseEvery"/>th row and column for when it lies wholly in the haze. The
    /// pieces share their edge vertices and keep the bed's own normals, so no seam shows between
    /// them; each one can be left out of a view, or drawn coarse, on its own.
    /// <paramref name="columnStepFrom"/> gives, from the z of a band of pieces' front row, how many
    /// of the bed's columns each of its quads spans (1 if not given): farther bands can be coarser
    /// across, and a band coarser than the one in front of it keeps that band's columns along
    /// their shared row and steps down to its own in its first row of quads, so no crack opens.
    /// <paramref name="rowStepFrom"/> does the same along: how many of the bed's rows each quad of a
    /// band spans (1 if not given); bands always keep their first and last rows, which they share.
    /// </summary>
    public static SandPiece[] SandPieces(Mesh bed, int columns, int rowsPerPiece, int columnsPerPiece, int coarseEvery, Func<float, int>? columnStepFrom = null, Func<float, int>? rowStepFrom = null)
    {
        ArgumentNullException.ThrowIfNull(bed);
        int perRow = columns + 1;
        if (columns < 1 || bed.Vertices.Length % perRow != 0)
            throw new ArgumentException($"A sand bed of {columns} columns has whole rows of {perRow} vertices, but this one has {bed.Vertices.Length}.", nameof(bed));
        if (rowsPerPiece < 1 || columnsPerPiece < 1 || coarseEvery < 1)
            throw new ArgumentOutOfRangeException(nameof(rowsPerPiece), $"A piece's rows and columns and the coarse step must be at least 1, but are {rowsPerPiece}, {columnsPerPiece} and {coarseEvery}.");
        int rows = bed.Vertices.Length / perRow - 1;
        var pieces = new List<SandPiece>();
        int frontStep = 1;
        for (int first = 0; first < rows; first += rowsPerPiece)
        {
            int last = Math.Min(rows, first + rowsPerPiece);
            float frontZ = bed.Vertices[first * perRow].Z;
            int step = columnStepFrom?.Invoke(frontZ) ?? 1;
            if (step < frontStep || step % frontStep != 0 || columnsPerPiece % step != 0)
                throw new ArgumentException($"Each band's column step must divide the {columnsPerPiece} columns of a piece and be a multiple of the step of the band in front ({frontStep}), but the band from row {first} has {step}.", nameof(columnStepFrom));
            int rowStep = rowStepFrom?.Invoke(frontZ) ?? 1;
            if (rowStep < 1)
                throw new ArgumentException($"Each band's row step must be at least 1, but the band from row {first} has {rowStep}.", nameof(rowStepFrom));
            for (int left = 0; left < columns; left += columnsPerPiece)
            {
                int right = Math.Min(columns, left + columnsPerPiece);
                string name = $"{bed.Name} {first},{left}";
                pieces.Add(new SandPiece(
                    GridPart(bed, perRow, Steps(first, last, rowStep), Steps(left, right, step), name, Steps(left, right, frontStep)),
                    GridPart(bed, perRow, Steps(first, last, coarseEvery), Steps(left, right, coarseEvery), name + " hazed"),
                    last == rows));
            }
            frontStep = step;
        }
        return pieces.ToArray();
    }

    // From first to last by step, always ending on last.
    private static int[] Steps(int first, int last, int step)
    {
        var at = new List<int>();
        for (int i = first; i < last; i += step) at.Add(i);
        at.Add(last);
        return at.ToArray();
    }

    // The grid's vertices at the given rows and columns, with their own normals, colours and
    // texture coordinates; the triangles wind as the grid's do. The first row may keep the finer
    // columns of the piece in front (each of cols among them), stepping down to cols in one row.
    private static Mesh GridPart(Mesh grid, int perRow, int[] rows, int[] cols, string name, int[]? frontCols = null)
    {
        frontCols ??= cols;
        int frontCount = frontCols.Length;
        int n = frontCount + (rows.Length - 1) * cols.Length;
        var v = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        var colours = new Color[n];
        int to = 0;
        for (int r = 0; r < rows.Length; r++)
        {
            foreach (int col in r == 0 ? frontCols : cols)
            {
                int from = rows[r] * perRow + col;
                v[to] = grid.Vertices[from];
                normals[to] = grid.Normals[from];
                uvs[to] = grid.Uvs[from];
                colours[to] = grid.Colors?[from] ?? Color.White;
                to++;
            }
        }
        // Vertex index of column c (an index into cols) in row r >= 1.
        int At(int r, int c) => frontCount + (r - 1) * cols.Length + c;
        var idx = new List<int>();
        if (rows.Length > 1)
        {
            // The first row of quads: the front row's vertices between two of the next row's
            // fan to the nearer of the two, and the middle one joins both: one column to one, the
            // grid's own two triangles.
            int f = 0;
            for (int c = 0; c + 1 < cols.Length; c++)
            {
                int start = f;
                while (frontCols[f] < cols[c + 1]) f++;
                int mid = start + (f - start) / 2;
                int b0 = At(1, c), b1 = At(1, c + 1);
                for (int i = start; i < f; i++) idx.AddRange(i < mid ? [i, b0, i + 1] : [i, b1, i + 1]);
                idx.AddRange([mid, b0, b1]);
            }
        }
        for (int r = 1; r + 1 < rows.Length; r++)
        {
            for (int c = 0; c + 1 < cols.Length; c++)
            {
                int a = At(r, c), b = a + 1, d = At(r + 1, c), e = d + 1;
                // The bed's own winding (MeshBuilder.Grid with flip): a, d, e and a, e, b.
                idx.AddRange([a, d, e, a, e, b]);
            }
        }
        var mesh = new Mesh(name) { Vertices = v, Normals = normals, Uvs = uvs, Colors = colours, Indices = idx.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Plain sand either side of the bed, from its side edges out to <paramref name="outerHalfWidth"/>,
    /// tucked just under the bed where they meet: far off to the sides it lies in the haze, so a
    /// coarse grid without dappled light will do.
    /// </summary>
    public static Mesh SandSkirt(float frontZ, float backZ, float innerHalfWidth, float outerHalfWidth, int seed)
    {
        var mb = new MeshBuilder();
        const int nx = 4, nz = 40;
        foreach (int side in new[] { -1, 1 })
        {
            var ids = new int[nz + 1, nx + 1];
            for (int j = 0; j <= nz; j++)
            {
                float z = frontZ + (backZ - frontZ) * j / nz;
                for (int i = 0; i <= nx; i++)
                {
                    // Starts a little inside the bed's edge, so no gap opens between the two.
                    float x = side * (innerHalfWidth - 0.3f + (outerHalfWidth - innerHalfWidth + 0.3f) * i / nx);
                    var p = new Vector3(x, SandHeight(x, z, seed) - 0.03f, z);
                    ids[j, i] = mb.Add(p, Vector3.UnitY, new Vector2(x, z), new Color(0.85f, 0.82f, 0.76f, 0f));
                }
            }
            // Columns run outwards: on the left that is the bed's winding mirrored.
            mb.Grid(ids, flip: side > 0);
        }
        return mb.Build("sand skirt", recalculateNormals: true);
    }

    /// <summary>The sand bed's height at (x, z): long low dunes with fine ripples running across them.</summary>
    public static float SandHeight(float x, float z, int seed)
    {
        var p = new Vector3(x, 0f, z);
        return 0.12f * Noise.Fractal(p * 0.45f, 3, seed) + 0.012f * MathF.Sin(z * 9f + 2.5f * Noise.Value(p * 1.3f, seed + 7));
    }

    /// <summary>
    /// A weathered stone: a squashed sphere pushed about by noise into a lopsided, faceted lump,
    /// banded with strata, paler and mossy where it faces up, darker in its hollows; its top
    /// carries a little emission weight, where the light from above falls. Made of
    /// <paramref name="lat"/> bands of <paramref name="lon"/> quads: fewer for a stone that is
    /// only ever a few pixels across.
    /// </summary>
    public static Mesh Stone(Vector3 size, int seed, int lat = 18, int lon = 28)
    {
        if (lat < 2 || lon < 3)
            throw new ArgumentOutOfRangeException(nameof(lat), $"A stone needs at least 2 bands of 3 quads, but was given {lat} of {lon}.");
        var mb = new MeshBuilder();
        var ids = new int[lat + 1, lon + 1];
        // Each stone leans its own way and has a flatter face, like a broken river stone.
        var rnd = new Random(seed);
        var flat = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, 0.4f + (float)rnd.NextDouble(), (float)rnd.NextDouble() - 0.5f));
        float strataTilt = ((float)rnd.NextDouble() - 0.5f) * 0.8f;
        for (int i = 0; i <= lat; i++)
        {
            float v = i / (float)lat * MathF.PI;
            for (int j = 0; j <= lon; j++)
            {
                float a = (j % lon) / (float)lon * MathF.Tau;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(a), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(a));
                float bump = 1f + 0.26f * Noise.Fractal(n * 1.6f, 4, seed) + 0.05f * Noise.Fractal(n * 6f, 2, seed + 5);
                // Cut a broad face where the stone split.
                float cut = MathF.Max(0f, Vector3.Dot(n, flat) - 0.55f);
                bump -= cut * 0.55f;
                var p = n * bump * size;
                // Stones sit flat on the sand.
                if (p.Y < -0.35f * size.Y) p.Y = -0.35f * size.Y + (p.Y + 0.35f * size.Y) * 0.15f;
                float hollow = Math.Clamp(0.62f + 1.7f * (bump - 1f), 0.3f, 1f);
                float strata = 0.88f + 0.12f * MathF.Sin((p.Y / size.Y + strataTilt * n.X) * 9f + 2f * Noise.Value(n * 3f, seed + 9));
                float up = Math.Clamp(n.Y, 0f, 1f);
                float moss = up * up * Math.Clamp(0.5f + Noise.Fractal(n * 3.5f, 2, seed + 3), 0f, 1f);
                float shade = hollow * strata * (0.85f + 0.3f * up);
                var c = new Color(shade * (1f - 0.35f * moss), shade * (1f - 0.05f * moss), shade * (1.03f - 0.45f * moss), 0.12f * up * up);
                ids[i, j] = mb.Add(p, n, new Vector2(j / (float)lon, i / (float)lat), c);
            }
        }
        mb.Grid(ids, flip: false);
        return mb.Build("stone", recalculateNormals: true);
    }

    /// <summary>
    /// <paramref name="mesh"/> without the triangles that lie wholly more than
    /// <paramref name="margin"/> below the ground where <paramref name="place"/> sets it down:
    /// the sand hides them from any view above it, yet each would still be rasterised. The rest
    /// keep their vertices, normals and colours as they were.
    /// </summary>
    public static Mesh Unburied(Mesh mesh, Matrix4x4 place, Func<float, float, float> groundAt, float margin)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(groundAt);
        var v = mesh.Vertices;
        var buried = new bool[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], place);
            buried[i] = p.Y < groundAt(p.X, p.Z) - margin;
        }
        var keep = new List<int>(mesh.Indices.Length);
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
            if (!(buried[idx[t]] && buried[idx[t + 1]] && buried[idx[t + 2]])) keep.AddRange([idx[t], idx[t + 1], idx[t + 2]]);
        // Only the vertices still used, in their old order.
        var inUse = new bool[v.Length];
        foreach (int i in keep) inUse[i] = true;
        var used = Enumerable.Range(0, v.Length).Where(i => inUse[i]).ToArray();
        var remap = new int[v.Length];
        for (int k = 0; k < used.Length; k++) remap[used[k]] = k;
        T[]? Pick<T>(T[]? from) => from is null || from.Length != v.Length ? from : used.Select(i => from[i]).ToArray();
        var result = new Mesh(mesh.Name)
        {
            Vertices = Pick(v)!,
            Normals = Pick(mesh.Normals)!,
            Uvs = Pick(mesh.Uvs)!,
            Colors = Pick(mesh.Colors),
            Indices = keep.Select(i => remap[i]).ToArray(),
        };
        result.RecalculateBounds();
        return result;
    }

    /// <summary>What share of its width a <see cref="Blade"/> keeps at its tip.</summary>
    public const float BladeTipShare = 0.25f;

    /// <summary>A ribbon-like blade of eelgrass rising from the origin, curling over with height; both sides, drawn opaque.</summary>
    public static Mesh Blade(float height, float width, float lean, float twist, int seed, int rows = 22)
    {
        if (rows < 1) throw new ArgumentOutOfRangeException(nameof(rows), rows, "A blade needs at least one row.");
        var mb = new MeshBuilder();
        // One quad across: a blade is a few pixels wide, and a middle column of vertices only
        // doubled its sliver triangles (a software rasteriser pays for each).
        var ids = new int[rows + 1, 2];
        for (int r = 0; r <= rows; r++)
        {
            float t = r / (float)rows;
            float bend = lean * t * t;
            var centre = new Vector3(bend * 0.6f, height * t * (1f - 0.15f * t * t), bend);
            float ang = twist * t + seed;
            var across = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
            float w = width * (1f - (1f - BladeTipShare) * t * t) * 0.5f;
            float tint = 0.55f + 0.45f * t;
            for (int c = 0; c < 2; c++)
            {
                var p = centre + across * (w * (2 * c - 1));
                ids[r, c] = mb.Add(p, Vector3.Cross(across, Vector3.UnitY), new Vector2(c, t), new Color(tint, tint, tint, 0.02f * t));
            }
        }
        mb.Grid(ids, flip: false);
        BackFaces(mb, ids);
        return mb.Build("blade", recalculateNormals: true);
    }

    /// <summary>A flat shaft of light hanging down from above, brightest in its middle and fading at both ends.</summary>
    public static Mesh Shaft(float length, float topWidth, float bottomWidth)
    {
        var mb = new MeshBuilder();
        const int rows = 12, cols = 6;
        var ids = new int[rows + 1, cols + 1];
        for (int r = 0; r <= rows; r++)
        {
            float t = r / (float)rows;
            float w = topWidth + (bottomWidth - topWidth) * t;
            for (int c = 0; c <= cols; c++)
            {
                float s = c / (float)cols;
                float fade = MathF.Sin(MathF.PI * s) * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f)), 1.5f);
                ids[r, c] = mb.Add(new Vector3((s - 0.5f) * w, -length * t, 0f), -Vector3.UnitZ, new Vector2(s, t), new Color(fade, fade, fade, 0f));
            }
        }
        mb.Grid(ids, flip: false);
        return mb.Build("light shaft", recalculateNormals: false);
    }

    /// <summary>A flat ring in the XY plane facing -Z, soft on both rims.</summary>
    public static Mesh Ring(float radius, float thickness, int segments = 64)
    {
        var mb = new MeshBuilder();
        var ids = new int[3, segments + 1];
        for (int r = 0; r < 3; r++)
        {
            float rr = radius + thickness * (r - 1);
            float v = r == 1 ? 1f : 0f;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                ids[r, s] = mb.Add(new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f), -Vector3.UnitZ, new Vector2(s / (float)segments, r * 0.5f), new Color(v, v, v, v));
            }
        }
        mb.Grid(ids, flip: false);
        return mb.Build("ring", recalculateNormals: false);
    }

    /// <summary>A smooth sphere (the target orb).</summary>
    public static Mesh Sphere(float radius, int lat = 16, int lon = 24)
    {
        var mb = new MeshBuilder();
        mb.Sphere(radius, lat, lon, (_, uv) => (uv, new Color(1f, 1f, 1f, 1f)));
        return mb.Build("sphere", recalculateNormals: false);
    }

    /// <summary>A soft disc facing -Z: bright in the middle, fading to nothing at its rim (for additive glows).</summary>
    public static Mesh Glow(float radius, int segments = 40)
    {
        var mb = new MeshBuilder();
        const int rings = 6;
        var ids = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            float v = MathF.Pow(1f - t, 2.2f);
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                // A tiny inner radius keeps the fan free of degenerate triangles.
                float rr = radius * MathF.Max(t, 0.01f);
                ids[r, s] = mb.Add(new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f), -Vector3.UnitZ, new Vector2(s / (float)segments, t), new Color(v, v, v, 0f));
            }
        }
        mb.Grid(ids, flip: false);
        return mb.Build("glow", recalculateNormals: false);
    }
}
