using System.Numerics;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Physics;

/// <summary>A collider's shape in world space for one step: a sphere, or a box with unit axes and half extents.</summary>
internal struct ColliderShape
{
    public bool IsBox;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    /// <summary>
    /// IsBox stays false, which marks the value as a sphere; the axes and half extents stay zero
    /// and must not be read.
    /// </summary>
    public static ColliderShape Sphere(Vector3 center, float radius) =>
        new() { Center = center, Radius = radius };

    public static ColliderShape Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 halfExtents) =>
        new() { IsBox = true, Center = center, AxisX = ax, AxisY = ay, AxisZ = az, HalfExtents = halfExtents };

    public readonly Bounds Bounds
    {
        get
        {
            if (!IsBox) return new Bounds(Center, new Vector3(Radius));
            // Each axis adds its absolute share to each world direction. A box with half extents 1
            // turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414 along X.
            var e = Abs(AxisX) * HalfExtents.X + Abs(AxisY) * HalfExtents.Y + Abs(AxisZ) * HalfExtents.Z;
            return new Bounds(Center, e);
        }
    }

    public readonly Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    /// <summary>
    /// Whether a sphere overlaps <paramref name="shape"/>; if so, <paramref name="normal"/> points
    /// from the sphere to the shape and <paramref name="depth"/> is how far they overlap along it.
    /// </summary>
    public static bool SphereOverlaps(Vector3 center, float radius, in ColliderShape shape, out Vector3 normal, out float depth)
    {
        if (!shape.IsBox) return SphereSphere(center, radius, shape.Center, shape.Radius, out normal, out depth);
        bool hit = SphereBox(center, radius, shape, out normal, out depth);
        normal = -normal;
        return hit;
    }

    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float r = ra + rb;
        normal = Vector3.UnitY;
        depth = 0f;
        // Comparing squares avoids the root for distant pairs. Spheres that merely touch do not
        // count as overlapping, so two zero radii never do.
        if (dist2 >= r * r) return false;
        float dist = MathF.Sqrt(dist2);
        // Nearly coincident centres give no usable direction, so the normal stays +Y.
        if (dist > 1e-6f) normal = d / dist;
        depth = r - dist;
        return true;
    }

    /// <summary>Sphere against box; the normal points from the box to the sphere.</summary>
    public static bool SphereBox(Vector3 center, float radius, in ColliderShape box, out Vector3 normal, out float depth)
    {
        var rel = center - box.Center;
        var local = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var he = box.HalfExtents;
        // In the box's own axes, clamping yields the box point nearest the sphere's centre; it
        // equals the centre itself when that lies inside.
        var closest = Vector3.Clamp(local, -he, he);
        var diff = local - closest;
        float dist2 = diff.LengthSquared();
        normal = Vector3.UnitY;
        depth = 0f;
        if (dist2 > 1e-12f)
        {
            if (dist2 >= radius * radius) return false;
            float dist = MathF.Sqrt(dist2);
            var n = diff / dist;
            normal = box.AxisX * n.X + box.AxisY * n.Y + box.AxisZ * n.Z;
            depth = radius - dist;
            return true;
        }
        // The centre is inside: leave through the nearest face.
        int best = 0;
        float bestGap = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float gap = Component(he, i) - MathF.Abs(Component(local, i));
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        float sign = Component(local, best) < 0f ? -1f : 1f;
        normal = box.Axis(best) * sign;
        // The centre must first reach the face and then clear it by a radius. With half extents 1,
        // local (0.8, 0, 0) and radius 0.5, the gap is 0.2 and the depth 0.7.
        depth = radius + bestGap;
        return true;
    }

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
