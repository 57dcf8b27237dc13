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
        set => _timeScale = Guard.NonNegative(value, nameof(TimeScale));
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
