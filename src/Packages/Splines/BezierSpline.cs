using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Packages.Splines;

/// <summary>A curve of cubic Bezier segments through end points kept in the object's local space.</summary>
/// <remarks>
/// Positions along it are given by a normalised t: 0 is the first point, 1 the last (or the
/// first again on a loop), each segment taking an equal share. Arc lengths come from a table
/// that is rebuilt only after a point or the object's transform changed.
/// </remarks>
public sealed class BezierSpline : Component
{
    private const int SamplesPerSegment = 32;

    private readonly List<BezierPoint> _points = new();
    private bool _loop;
    private float[] _arc = [];
    private bool _arcDirty = true;
    private int _arcTransformVersion = -1;

    /// <summary>Number of end points.</summary>
    public int Count => _points.Count;

    public BezierPoint this[int index] => _points[index];

    /// <summary>Whether the last point joins back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            MarkChanged();
        }
    }

    /// <summary>Number of curve segments: one between each pair of neighbours, plus the closing one on a loop.</summary>
    public int SegmentCount => _points.Count < 2 ? 0 : _loop ? _points.Count : _points.Count - 1;

    /// <summary>Counts changes of the points, so followers can tell the curve moved.</summary>
    public int Version { get; private set; }

    /// <summary>Removes every point and makes <paramref name="pointCount"/> new ones, one unit apart along local X.</summary>
    public void Initialize(int pointCount)
    {
        if (pointCount < 2)
            throw new ArgumentOutOfRangeException(nameof(pointCount), $"A spline needs at least 2 points, but {pointCount} were asked for.");
        _points.Clear();
        for (int i = 0; i < pointCount; i++) _points.Add(new BezierPoint(this, new Vector3(i, 0f, 0f)));
        AutoConstructSpline();
    }

    /// <summary>Inserts a new point at <paramref name="index"/> (0..<see cref="Count"/>), placed to continue the curve.</summary>
    public BezierPoint InsertNewPointAt(int index)
    {
        if ((uint)index > (uint)_points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"A point can be inserted at 0..{_points.Count}, not at {index}.");
        Vector3 pos;
        int n = _points.Count;
        if (n == 0) pos = Vector3.Zero;
        else if (n == 1) pos = _points[0].LocalPosition + (index == 0 ? -Vector3.UnitX : Vector3.UnitX);
        else if (index == 0) pos = 2f * _points[0].LocalPosition - _points[1].LocalPosition;
        else if (index == n) pos = 2f * _points[n - 1].LocalPosition - _points[n - 2].LocalPosition;
        else pos = (_points[index - 1].LocalPosition + _points[index].LocalPosition) * 0.5f;
        var point = new BezierPoint(this, pos);
        _points.Insert(index, point);
        MarkChanged();
        return point;
    }

    /// <summary>Removes the point at <paramref name="index"/>; a spline keeps at least two.</summary>
    public void RemovePointAt(int index)
    {
        if ((uint)index >= (uint)_points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There is no point {index}; the spline has {_points.Count}.");
        if (_points.Count <= 2)
            throw new InvalidOperationException("A spline keeps at least 2 points.");
        _points.RemoveAt(index);
        MarkChanged();
    }

    /// <summary>Places every control point so the curve is a Catmull-Rom curve through the end points.</summary>
    public void AutoConstructSpline()
    {
        int n = _points.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _points[i].LocalPosition;
            Vector3 prev, next;
            if (_loop && n > 2)
            {
                prev = _points[(i - 1 + n) % n].LocalPosition;
                next = _points[(i + 1) % n].LocalPosition;
            }
            else
            {
                prev = _points[Math.Max(i - 1, 0)].LocalPosition;
                next = _points[Math.Min(i + 1, n - 1)].LocalPosition;
            }
            // The Catmull-Rom tangent (next - prev) / 2 becomes Bezier handles at a third of it.
            var handle = (next - prev) / 6f;
            _points[i].SetControls(p - handle, p + handle);
        }
        MarkChanged();
    }

    /// <summary>The world position at normalised <paramref name="normalizedT"/> (clamped to 0..1, wrapped on a loop).</summary>
    public Vector3 GetPoint(float normalizedT)
    {
        CheckUsable();
        int seg = Locate(normalizedT, out float u);
        return Transform.TransformPoint(EvaluateLocal(seg, u));
    }

    /// <summary>The curve's derivative in world space at <paramref name="normalizedT"/>: the direction of travel, not normalised.</summary>
    public Vector3 GetTangent(float normalizedT)
    {
        CheckUsable();
        int seg = Locate(normalizedT, out float u);
        return Vector3.TransformNormal(DerivativeLocal(seg, u), Transform.LocalToWorld);
    }

    /// <summary>The length of the whole curve in world units.</summary>
    public float Length
    {
        get
        {
            CheckUsable();
            EnsureArcTable();
            return _arc[^1];
        }
    }

    /// <summary>The world length of the curve between two normalised positions.</summary>
    public float GetLengthApproximately(float startNormalizedT, float endNormalizedT) =>
        MathF.Abs(GetDistanceAt(endNormalizedT) - GetDistanceAt(startNormalizedT));

    /// <summary>The distance along the curve from its start to normalised <paramref name="normalizedT"/>.</summary>
    public float GetDistanceAt(float normalizedT)
    {
        CheckUsable();
        EnsureArcTable();
        float x = Clamp01(normalizedT) * (_arc.Length - 1);
        int i = Math.Min((int)x, _arc.Length - 2);
        return _arc[i] + (_arc[i + 1] - _arc[i]) * (x - i);
    }

    /// <summary>The normalised position at <paramref name="distance"/> along the curve (clamped to its length).</summary>
    public float GetNormalizedTAtDistance(float distance)
    {
        CheckUsable();
        EnsureArcTable();
        float total = _arc[^1];
        if (total <= 0f || distance <= 0f) return 0f;
        if (distance >= total) return 1f;
        int lo = 0, hi = _arc.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = _arc[hi] - _arc[lo];
        float frac = span > 0f ? (distance - _arc[lo]) / span : 0f;
        return (lo + frac) / (_arc.Length - 1);
    }

    internal void MarkChanged()
    {
        _arcDirty = true;
        Version++;
    }

    private void CheckUsable()
    {
        if (_points.Count < 2)
            throw new InvalidOperationException($"Spline '{SceneObject?.Name}' has {_points.Count} points; it needs at least 2.");
    }

    private int Locate(float normalizedT, out float u)
    {
        int segs = SegmentCount;
        float t = _loop ? Wrap01(normalizedT) : Clamp01(normalizedT);
        float x = t * segs;
        int seg = Math.Min((int)x, segs - 1);
        u = x - seg;
        return seg;
    }

    private Vector3 EvaluateLocal(int seg, float u)
    {
        var a = _points[seg];
        var b = _points[(seg + 1) % _points.Count];
        float v = 1f - u;
        return v * v * v * a.LocalPosition
             + 3f * v * v * u * a.FollowingControlPointLocalPosition
             + 3f * v * u * u * b.PrecedingControlPointLocalPosition
             + u * u * u * b.LocalPosition;
    }

    private Vector3 DerivativeLocal(int seg, float u)
    {
        var a = _points[seg];
        var b = _points[(seg + 1) % _points.Count];
        float v = 1f - u;
        return 3f * v * v * (a.FollowingControlPointLocalPosition - a.LocalPosition)
             + 6f * v * u * (b.PrecedingControlPointLocalPosition - a.FollowingControlPointLocalPosition)
             + 3f * u * u * (b.LocalPosition - b.PrecedingControlPointLocalPosition);
    }

    private void EnsureArcTable()
    {
        int version = Transform.Version;
        if (!_arcDirty && _arcTransformVersion == version) return;
        int segs = SegmentCount;
        int samples = segs * SamplesPerSegment + 1;
        if (_arc.Length != samples) _arc = new float[samples];
        var m = Transform.LocalToWorld;
        var prev = Vector3.Transform(EvaluateLocal(0, 0f), m);
        _arc[0] = 0f;
        for (int i = 1; i < samples; i++)
        {
            int seg = Math.Min((i - 1) / SamplesPerSegment, segs - 1);
            float u = (i - seg * SamplesPerSegment) / (float)SamplesPerSegment;
            var p = Vector3.Transform(EvaluateLocal(seg, u), m);
            _arc[i] = _arc[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _arcDirty = false;
        _arcTransformVersion = version;
    }

    private static float Clamp01(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);

    private static float Wrap01(float t)
    {
        if (!float.IsFinite(t)) return 0f;
        t -= MathF.Floor(t);
        return t >= 1f ? 0f : t;
    }
}
