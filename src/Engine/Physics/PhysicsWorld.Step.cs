/*
 * Advances the simulation by one step: dynamic bodies move, running colliders are copied into
 * entries, pairs of entries are tested and pushed apart, and contact events go out last. Shapes
 * are computed after the move, so contacts reflect the new positions, and handlers run only once
 * the pair loop is done. Contacts are kept for this step and the one before, as lists to walk and
 * key sets to search; comparing the two tells which pairs began or ended.
 */
using System.Numerics;

namespace Bettascape.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct Entry
    {
        public Collider Collider;
        public Rigidbody? Body;
        public ColliderShape Shape;
        public Vector3 Min;
        public Vector3 Max;
        public int Layer;
    }

    private readonly record struct Pair(Collider A, Collider B);

    private Entry[] _entries = [];
    private List<Pair> _contacts = new();
    private List<Pair> _previousContacts = new();
    private HashSet<long> _contactKeys = new();
    private HashSet<long> _previousKeys = new();

    internal void Step(World world, float dt)
    {
        _ = world;
        // A zero or negative step moves nothing, yet overlaps are still resolved and events still
        // raised.
        if (dt > 0f) Integrate(dt);
        int n = Gather();
        Collide(n);
        RaiseContactEvents();
    }

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsRunning || !b.IsDynamic) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += gravity * dt;
            // The factor stops at zero so strong drag halts a body rather than reversing it: drag
            // 2 over 0.1 s keeps 0.8 of the velocity, drag 20 keeps none.
            if (b.Drag > 0f) v *= MathF.Max(0f, 1f - b.Drag * dt);
            b.Velocity = v;
            if (v != Vector3.Zero) b.Transform.Position += v * dt;
        }
    }

    private int Gather()
    {
        // Old entries need no copying, because the loop below refills the slots from the start;
        // only the first n returned are valid.
        if (_entries.Length < _colliders.Count) _entries = new Entry[Math.Max(_colliders.Count, _entries.Length * 2)];
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsRunning) continue;
            ref var e = ref _entries[n++];
            e.Collider = c;
            e.Body = c.AttachedRigidbody;
            e.Shape = c.ComputeShape();
            var bounds = e.Shape.Bounds;
            e.Min = bounds.Min;
            e.Max = bounds.Max;
            e.Layer = c.SceneObject.Layer;
        }
        return n;
    }

    private void Collide(int n)
    {
        (_previousContacts, _contacts) = (_contacts, _previousContacts);
        (_previousKeys, _contactKeys) = (_contactKeys, _previousKeys);
        _contacts.Clear();
        _contactKeys.Clear();
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                ref var a = ref _entries[i];
                ref var b = ref _entries[j];
                bool aMoves = a.Body is not null, bMoves = b.Body is not null;
                // Static and kinematic shapes never meet each other; a body never meets itself.
                if (!aMoves && !bMoves) continue;
                if (ReferenceEquals(a.Body, b.Body)) continue;
                // Without a dynamic body nothing can be pushed, so such a pair matters only if one
                // side is a trigger.
                if (!(a.Body?.IsDynamic ?? false) && !(b.Body?.IsDynamic ?? false) && !a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if ((_ignore[a.Layer] & (1u << b.Layer)) != 0) continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) continue;
                if (!ColliderShape.Intersect(a.Shape, b.Shape, out var normal, out float depth)) continue;
                _contacts.Add(new Pair(a.Collider, b.Collider));
                _contactKeys.Add(Key(a.Collider, b.Collider));
                if (a.Collider.IsTrigger || b.Collider.IsTrigger) continue;
                Resolve(ref a, ref b, normal, depth);
            }
        }
    }

    /// <summary>
    /// Splits the overlap by inverse mass and removes the approach speed; the normal is taken to
    /// point from a to b.
    /// </summary>
    private static void Resolve(ref Entry a, ref Entry b, Vector3 normal, float depth)
    {
        float ia = a.Body?.InverseMass ?? 0f;
        float ib = b.Body?.InverseMass ?? 0f;
        float sum = ia + ib;
        if (sum <= 0f) return;
        var push = normal * (depth / sum);
        if (ia > 0f)
        {
            a.Body!.Transform.Position -= push * ia;
            // The stored shape moves along with its body, so later pairs in this step test the
            // corrected place.
            a.Shape.Center -= push * ia;
        }
        if (ib > 0f)
        {
            b.Body!.Transform.Position += push * ib;
            b.Shape.Center += push * ib;
        }
        var va = a.Body?.Velocity ?? Vector3.Zero;
        var vb = b.Body?.Velocity ?? Vector3.Zero;
        float closing = Vector3.Dot(vb - va, normal);
        if (closing >= 0f) return;
        float e = MathF.Max(a.Collider.Bounciness, b.Collider.Bounciness);
        // With inverse masses 1 and 0, closing -2 and bounciness 0.5, j is 3: a body arriving at
        // speed 2 leaves at 1.
        float j = -(1f + e) * closing / sum;
        if (ia > 0f) a.Body!.Velocity = va - normal * (j * ia);
        if (ib > 0f) b.Body!.Velocity = vb + normal * (j * ib);
    }

    private void RaiseContactEvents()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (_previousKeys.Contains(Key(p.A, p.B))) continue;
            p.A.RaiseBegan(p.B);
            p.B.RaiseBegan(p.A);
        }
        // A collider that stopped running was not gathered, so its pairs end here too.
        for (int i = 0; i < _previousContacts.Count; i++)
        {
            var p = _previousContacts[i];
            if (_contactKeys.Contains(Key(p.A, p.B))) continue;
            p.A.RaiseEnded(p.B);
            p.B.RaiseEnded(p.A);
        }
    }

    /// <summary>
    /// Order-independent: ids 3 and 7 give 3 in the high half and 7 in the low, whichever comes
    /// first.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}
