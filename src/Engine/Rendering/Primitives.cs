/*
 * Builds meshes for a few basic solids and a flat quad. A shape method checks its arguments, fills
 * a fresh Builder with vertices, joins them into triangles and ends with Build, which copies the
 * lists into a Mesh and sets its bounds. Curved surfaces are rows of vertices from top to bottom
 * joined by Grid, while Face and Cap add flat parts with their own vertices. Triangles name
 * vertices by index and read their positions at once, so the vertices must be added first.
 * OrientedTriangle settles the winding from normals, whatever order its caller gives.
 */
using System.Numerics;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// Simple meshes with normals and UVs, centred on the origin. Triangles are wound so that
/// cross(b - a, c - a) points along the normals (clockwise seen from the front).
/// </summary>
public static class Primitives
{
    /// <summary>A UV sphere of <paramref name="radius"/> with the poles on the Y axis.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        CheckPositive(radius, nameof(radius));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"{nameof(segments)} must be at least 3, but is {segments}.");
        // With a single ring both rows would lie on the poles and no triangle would have any area.
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), $"{nameof(rings)} must be at least 2, but is {rings}.");
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            // Runs from 0 at the +Y pole to pi at the -Y pole; with 16 rings, row 8 is the
            // equator, at v = 0.5.
            float theta = MathF.PI * i / rings;
            // The last column repeats the first position with u = 1 instead of 0; sharing one
            // vertex would squeeze the whole texture backwards into the last segment.
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        b.Grid(0, rings, segments);
        return b.Build("Sphere");
    }

    /// <summary>An axis-aligned box of <paramref name="size"/>; each face has its own vertices.</summary>
    public static Mesh Box(Vector3 size)
    {
        CheckPositive(size.X, nameof(size));
        CheckPositive(size.Y, nameof(size));
        CheckPositive(size.Z, nameof(size));
        var h = size * 0.5f;
        var b = new Builder();
        // In all six calls, right and up are as seen by a viewer facing that side, so textures are
        // not mirrored. Swapping them would change the UVs only, since the winding is corrected
        // later.
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A quad in the XY plane facing -Z, towards a camera that looks along +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        CheckPositive(width, nameof(width));
        CheckPositive(height, nameof(height));
        var b = new Builder();
        // The zero half depth puts the face's centre at the origin, so the quad lies in the plane
        // z = 0.
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0f));
        return b.Build("Quad");
    }

    /// <summary>A closed cylinder along Y of <paramref name="height"/> with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"{nameof(segments)} must be at least 3, but is {segments}.");
        var b = new Builder();
        float hh = height * 0.5f;
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? hh : -hh;
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Vertex(n * radius + new Vector3(0f, y, 0f), n, new Vector2((float)j / segments, 1 - i));
            }
        }
        // Starts at index 0, so the side rows must be added before the caps. The caps repeat the
        // rim positions with vertical normals, which keeps the edge sharp under lighting.
        b.Grid(0, 1, segments);
        Cap(b, radius, hh, segments, up: true);
        Cap(b, radius, -hh, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> including both half-sphere ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        CheckPositive(radius, nameof(radius));
        // Written as a negated comparison so that NaN is rejected too. A height of exactly twice
        // the radius is allowed: the middle rings then coincide and Grid drops the band between
        // them.
        if (!(height >= 2f * radius)) throw new ArgumentOutOfRangeException(nameof(height), $"{nameof(height)} must be at least twice the radius, but is {height}.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"{nameof(segments)} must be at least 3, but is {segments}.");
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings), $"{nameof(capRings)} must be at least 1, but is {capRings}.");
        var b = new Builder();
        float half = height * 0.5f - radius;
        // Rings from the top pole to the bottom pole; the two middle rings share a latitude.
        int rings = capRings * 2 + 1;
        for (int i = 0; i <= rings; i++)
        {
            bool top = i <= capRings;
            // Each half covers a quarter turn. With 8 cap rings, rows 0 to 8 go from 0 to pi/2,
            // and rows 9 to 17 from pi/2 to pi; the straight side is the band between rows 8 and
            // 9.
            float theta = top ? MathF.PI * 0.5f * i / capRings : MathF.PI * 0.5f * (1f + (float)(i - capRings - 1) / capRings);
            float yOffset = top ? half : -half;
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0f, yOffset, 0f);
                // v follows height rather than angle, so the texture is not stretched along the
                // straight side. At the default size the middle rings, at y = 0.5 and -0.5, get v
                // = 0.75 and 0.25.
                b.Vertex(p, n, new Vector2((float)j / segments, 0.5f + p.Y / height));
            }
        }
        b.Grid(0, rings, segments);
        return b.Build("Capsule");
    }

    /// <summary>
    /// Adds four corners and two triangles. The three directions must be unit axes: each picks its
    /// own extent out of half, and Math.Abs keeps a negative axis from flipping back. For half (1,
    /// 2, 3) and normal +X, right +Z and up +Y, the corners are at x = 1, y = ±2, z = ±3.
    /// </summary>
    private static void Face(Builder b, Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
    {
        var c = normal * Math.Abs(Vector3.Dot(normal, half));
        var r = right * Math.Abs(Vector3.Dot(right, half));
        var u = up * Math.Abs(Vector3.Dot(up, half));
        int start = b.Count;
        b.Vertex(c - r - u, normal, new Vector2(0f, 0f));
        b.Vertex(c + r - u, normal, new Vector2(1f, 0f));
        b.Vertex(c + r + u, normal, new Vector2(1f, 1f));
        b.Vertex(c - r + u, normal, new Vector2(0f, 1f));
        b.OrientedTriangle(start, start + 1, start + 2, normal);
        b.OrientedTriangle(start, start + 2, start + 3, normal);
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        // Taken before the centre is added, so it is that vertex's index; the rim follows from
        // centre + 1.
        int centre = b.Count;
        b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = MathF.Tau * j / segments;
            var d = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            b.Vertex(d * radius + new Vector3(0f, y, 0f), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < segments; j++) b.OrientedTriangle(centre, centre + 1 + j, centre + 2 + j, n);
    }

    private static void CheckPositive(float v, string name) => Guard.Positive(v, name, name);

    /// <summary>
    /// Collects one mesh. The position, normal and UV lists grow together, so one index means the
    /// same vertex in all three.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
        }

        /// <summary>Adds a triangle wound so that its face normal points along <paramref name="front"/>.</summary>
        public void OrientedTriangle(int a, int b, int c, Vector3 front)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            // A negative dot product means the face looks away from front, and swapping two
            // corners turns it round.
            if (Vector3.Dot(face, front) < 0f) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        /// <summary>Quads between consecutive rows of (columns + 1) vertices, skipping degenerate pole triangles.</summary>
        public void Grid(int first, int rows, int columns)
        {
            // A row has one vertex more than it has quads, because of the repeated seam column.
            // With 32 columns, the quad at i = 1, j = 2 joins 35 and 36 to 68 and 69.
            int stride = columns + 1;
            for (int i = 0; i < rows; i++)
            {
                for (int j = 0; j < columns; j++)
                {
                    int a = first + i * stride + j, bb = a + 1, c = a + stride, d = c + 1;
                    AddIfArea(a, c, d);
                    AddIfArea(a, d, bb);
                }
            }
        }

        private void AddIfArea(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            // At a pole two corners of a triangle coincide, exactly or but for rounding in the
            // sine, hence a small limit rather than zero. It applies to the squared cross product,
            // so it means a doubled area of 1e-7.
            if (face.LengthSquared() < 1e-14f) return;
            // Only the sign against this sum matters, so it needs no normalizing, but the vertex
            // normals must point outwards.
            OrientedTriangle(a, b, c, _normals[a] + _normals[b] + _normals[c]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = _positions.ToArray(),
                Normals = _normals.ToArray(),
                Uvs = _uvs.ToArray(),
                Indices = _indices.ToArray(),
            };
            // Mesh does not update its bounds when vertices are assigned; without this call they
            // would stay at their default.
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
