/*
 * Holds the parent and child links of the scene graph and turns local position, rotation and scale
 * into world values. The local values are what is stored: world ones are derived by climbing the
 * parents, and the world setters convert back to local terms first. A changed local value flags
 * the whole subtree through MarkDirty, and the matrix is rebuilt when LocalToWorld is next read.
 * SetParent uses the same setters to hold an object in place while its parent changes.
 */
using System.Numerics;
using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// cached and recomputed only after this transform or an ancestor changed.
/// </summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public override bool IsDestroyed => SceneObject.IsDestroyed;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Counts changes of the world matrix, so caches elsewhere can tell it moved.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because the matrix and inverse calculations built on it expect a unit
        // quaternion.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under a parent at x = 10 with scale 2 and no rotation, world x = 14 is stored as local
        // (14 - 10) / 2 = 2.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first, so the local turn comes before the parent's; the
        // matrices, using row vectors, are multiplied in the opposite order. Scale plays no part
        // here.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: <c>Vector3.Transform(p, LocalToWorld)</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Reading the parent's property rebuilds any flagged ancestors first, so the
                // product never uses a stale parent matrix.
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World to local ignoring scale: the inverse of position and rotation only (a view matrix).</summary>
    public Matrix4x4 WorldToLocalRigid() =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    /// <summary>The rotation whose +Z points along <paramref name="forward"/> and +Y near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes, so another axis stands in.
        // For forward and up both (0, 1, 0), X is used, giving right = (0, 0, 1) and up = (1, 0,
        // 0).
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null for the root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Starts at the new parent itself, so parenting to itself is refused too, and throws
        // before any link has changed.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        // The world pose has to be read while the old parent is still linked. Scale is not
        // captured, so world size can change under a scaled parent.
        var pos = Position;
        var rot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
        // Needed when the local values are kept: no setter has run then, and the cached matrix
        // would still follow the old parent.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                // The first live child with the exact name wins and there is no backtracking: if
                // it lacks the next part, a sibling of the same name is not tried.
                if (!c.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        // There is no early exit when already flagged, so Version rises on every change, here and
        // in all descendants.
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }
}
