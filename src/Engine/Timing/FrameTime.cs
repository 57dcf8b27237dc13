namespace Bettascape.Engine.Timing;

/// <summary>The engine's frame time: scaled seconds since start, the last step's delta, the frame count.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the world started; does not advance while paused.</summary>
    public float Time { get; private set; }

    /// <summary>Scaled seconds of the last step.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"{nameof(TimeScale)} must be finite and not negative, but is {value}.");
            _timeScale = value;
        }
    }

    internal void Advance(float dt)
    {
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
