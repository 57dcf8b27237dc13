using System.Numerics;

namespace Bettascape.Packages.Splines;

/// <summary>One end point of a <see cref="BezierSpline"/> with its two control points, in the spline's local space.</summary>
public sealed class BezierPoint
{
    private readonly BezierSpline _spline;
    private Vector3 _localPosition;
    private Vector3 _precedingControl;
    private Vector3 _followingControl;

    internal BezierPoint(BezierSpline spline, Vector3 localPosition)
    {
        _spline = spline;
        _localPosition = localPosition;
        _precedingControl = localPosition;
        _followingControl = localPosition;
    }

    /// <summary>The end point relative to the spline's object; moving it moves both control points along.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            CheckFinite(value, nameof(LocalPosition));
            var delta = value - _localPosition;
            _localPosition = value;
            _precedingControl += delta;
            _followingControl += delta;
            _spline.MarkChanged();
        }
    }

    /// <summary>The control point that shapes the curve arriving at this point.</summary>
    public Vector3 PrecedingControlPointLocalPosition
    {
        get => _precedingControl;
        set => SetControl(ref _precedingControl, value, nameof(PrecedingControlPointLocalPosition));
    }

    /// <summary>The control point that shapes the curve leaving this point.</summary>
    public Vector3 FollowingControlPointLocalPosition
    {
        get => _followingControl;
        set => SetControl(ref _followingControl, value, nameof(FollowingControlPointLocalPosition));
    }

    /// <summary>The end point in world space.</summary>
    public Vector3 Position
    {
        get => _spline.Transform.TransformPoint(_localPosition);
        set => LocalPosition = _spline.Transform.InverseTransformPoint(value);
    }

    internal void SetControls(Vector3 preceding, Vector3 following)
    {
        _precedingControl = preceding;
        _followingControl = following;
    }

    private void SetControl(ref Vector3 control, Vector3 value, string name)
    {
        CheckFinite(value, name);
        control = value;
        _spline.MarkChanged();
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, but is {v}.", name);
    }
}
