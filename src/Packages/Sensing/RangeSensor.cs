using Bettascape.Engine;
using Bettascape.Engine.Physics;
using Bettascape.Engine.Scene;

namespace Bettascape.Packages.Sensing;

/// <summary>Detects the objects whose colliders lie within <see cref="SensorRange"/> of its object, on the layers of <see cref="DetectsOnLayers"/>.</summary>
/// <remarks>
/// Its own object, ancestors and descendants are never detected; nor are objects that are
/// destroyed or inactive. The detections are refreshed each frame, and on the first query of a
/// frame if the sensor has not yet looked in it.
/// </remarks>
public sealed class RangeSensor : Component
{
    private readonly List<Collider> _hits = new();
    private readonly List<SceneObject> _detected = new();
    private readonly List<SceneObject> _previous = new();
    private float _range = 5f;
    private long _pulsedFrame = -1;

    /// <summary>Detection radius in world units.</summary>
    public float SensorRange
    {
        get => _range;
        set => _range = Guard.NonNegative(value, nameof(SensorRange));
    }

    /// <summary>Layer mask of what can be detected (every layer by default).</summary>
    public int DetectsOnLayers { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Whether colliders that are triggers count.</summary>
    public bool DetectsTriggers { get; set; } = true;

    /// <summary>Raised when an object comes into detection.</summary>
    public event Action<RangeSensor, SceneObject>? Detected;

    /// <summary>Raised when a detected object leaves detection (moved away, inactive or destroyed).</summary>
    public event Action<RangeSensor, SceneObject>? LostDetection;

    /// <summary>The objects detected now, nearest first.</summary>
    public IReadOnlyList<SceneObject> DetectedObjects
    {
        get
        {
            EnsureFresh();
            return _detected;
        }
    }

    /// <summary>Whether <paramref name="go"/> is detected now.</summary>
    public bool IsDetected(SceneObject? go)
    {
        if (!IsAlive(go)) return false;
        EnsureFresh();
        return _detected.Contains(go) && go.ActiveInScene;
    }

    /// <summary>The nearest detected object, or null.</summary>
    public SceneObject? GetNearest() => GetNearestByTag(null);

    /// <summary>The nearest detected object whose tag is <paramref name="tag"/> (any tag when null), or null.</summary>
    public SceneObject? GetNearestByTag(string? tag)
    {
        EnsureFresh();
        foreach (var go in _detected)
        {
            if (!IsAlive(go) || !go.ActiveInScene) continue;
            if (tag is null || go.Tag == tag) return go;
        }
        return null;
    }

    /// <summary>Looks again now.</summary>
    public void Pulse()
    {
        _pulsedFrame = SceneObject.World.Time.FrameCount;
        _previous.Clear();
        _previous.AddRange(_detected);
        _detected.Clear();
        _hits.Clear();
        var origin = Transform.Position;
        World.Physics.OverlapSphere(origin, _range, DetectsOnLayers, _hits, DetectsTriggers);
        foreach (var c in _hits)
        {
            var go = c.SceneObject;
            if (!go.ActiveInScene || IsKin(go) || _detected.Contains(go)) continue;
            _detected.Add(go);
        }
        // Nearest first; insertion sort keeps this allocation-free for the handful detected.
        for (int i = 1; i < _detected.Count; i++)
        {
            var go = _detected[i];
            float d = (go.Transform.Position - origin).LengthSquared();
            int j = i - 1;
            while (j >= 0 && (_detected[j].Transform.Position - origin).LengthSquared() > d)
            {
                _detected[j + 1] = _detected[j];
                j--;
            }
            _detected[j + 1] = go;
        }
        foreach (var go in _previous)
            if (!_detected.Contains(go)) LostDetection?.Invoke(this, go);
        foreach (var go in _detected)
            if (!_previous.Contains(go)) Detected?.Invoke(this, go);
    }

    protected override void OnUpdate()
    {
        if (_pulsedFrame != World.Time.FrameCount) Pulse();
    }

    protected override void OnDisabled()
    {
        foreach (var go in _detected) LostDetection?.Invoke(this, go);
        _detected.Clear();
        _pulsedFrame = -1;
    }

    private void EnsureFresh()
    {
        if (_pulsedFrame != SceneObject.World.Time.FrameCount && IsRunning) Pulse();
    }

    private bool IsKin(SceneObject go)
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, go)) return true;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, SceneObject)) return true;
        return false;
    }
}
