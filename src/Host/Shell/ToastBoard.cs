namespace Bettascape.Host.Shell;

/// <summary>Short messages shown over the scene for a couple of seconds; any thread may add one.</summary>
public sealed class ToastBoard
{
    private readonly Func<double> _clock;
    private readonly object _lock = new();
    private string? _text;
    private double _shownAt;

    public ToastBoard(Func<double> clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>How long a toast stays, fading out over its last quarter.</summary>
    public double DurationSeconds { get; init; } = 2.0;

    /// <summary>Shows <paramref name="text"/> now, replacing any toast still showing.</summary>
    public void Show(string? text)
    {
        double now = _clock();
        lock (_lock)
        {
            _text = text ?? "";
            _shownAt = now;
        }
    }

    /// <summary>The toast to draw now and its opacity, or null when none shows.</summary>
    public (string Text, float Alpha)? Current()
    {
        double now = _clock();
        lock (_lock)
        {
            if (_text is null) return null;
            double age = now - _shownAt;
            if (age >= DurationSeconds || age < 0)
            {
                _text = null;
                return null;
            }
            double fadeFrom = DurationSeconds * 0.75;
            float alpha = age <= fadeFrom ? 1f : (float)(1 - (age - fadeFrom) / (DurationSeconds - fadeFrom));
            return (_text, alpha);
        }
    }
}
