using System.Numerics;

namespace Bettascape.Host.Shell;

/// <summary>
/// Turns one pointer's presses into taps, double taps and long presses, the way a touch screen's
/// gesture detector does: a tap reports "single tap up" on release and "single tap confirmed"
/// once no second tap can follow; a second press soon after and near a tap is a double tap; a
/// press held still is a long press and makes no tap. Fed once per frame with the time in seconds.
/// </summary>
public sealed class GestureRecognizer
{
    private enum Phase
    {
        Idle,
        Pressed,
        LongPressed,
        Moved,
        WaitingForSecond,
        SecondPressed,
    }

    private Phase _phase;
    private Vector2 _downAt;
    private double _downTime;
    private double _firstUpTime;
    private Vector2 _firstDownAt;
    private bool _firstReleased;

    /// <summary>How long a press is held still before it is a long press.</summary>
    public double LongPressSeconds { get; init; } = 0.5;

    /// <summary>How soon after a tap's release a second press makes a double tap.</summary>
    public double DoubleTapSeconds { get; init; } = 0.3;

    /// <summary>How far a press may wander and still be a tap.</summary>
    public float TouchSlop { get; init; } = 8f;

    /// <summary>How far the second press of a double tap may be from the first.</summary>
    public float DoubleTapSlop { get; init; } = 48f;

    /// <summary>Feeds this frame's pointer; appends what it recognised to <paramref name="output"/>.</summary>
    public void Update(double now, bool down, Vector2 position, List<Gesture> output)
    {
        switch (_phase)
        {
            case Phase.Idle:
                if (down) Press(now, position, Phase.Pressed);
                break;
            case Phase.Pressed:
                if (!down)
                {
                    output.Add(new Gesture(GestureKind.SingleTapUp, _downAt.X, _downAt.Y));
                    _firstUpTime = now;
                    _firstDownAt = _downAt;
                    _firstReleased = true;
                    _phase = Phase.WaitingForSecond;
                }
                else if (Vector2.Distance(position, _downAt) > TouchSlop) _phase = Phase.Moved;
                else if (now - _downTime >= LongPressSeconds)
                {
                    output.Add(new Gesture(GestureKind.LongPress, _downAt.X, _downAt.Y));
                    _phase = Phase.LongPressed;
                }
                break;
            case Phase.LongPressed:
            case Phase.Moved:
            case Phase.SecondPressed:
                if (!down) _phase = Phase.Idle;
                break;
            case Phase.WaitingForSecond:
                if (down && now - _firstUpTime <= DoubleTapSeconds && Vector2.Distance(position, _firstDownAt) <= DoubleTapSlop)
                {
                    output.Add(new Gesture(GestureKind.DoubleTap, position.X, position.Y));
                    _firstReleased = false;
                    _phase = Phase.SecondPressed;
                }
                else if (down || now - _firstUpTime > DoubleTapSeconds)
                {
                    if (_firstReleased) output.Add(new Gesture(GestureKind.SingleTapConfirmed, _firstDownAt.X, _firstDownAt.Y));
                    _firstReleased = false;
                    if (down) Press(now, position, Phase.Pressed);
                    else _phase = Phase.Idle;
                }
                break;
        }
    }

    /// <summary>
    /// Forgets a press on its way (the pointer went to the settings panel); a finished tap still
    /// gets its confirmation once its time is up.
    /// </summary>
    public void Cancel(double now, List<Gesture> output)
    {
        if (_phase == Phase.WaitingForSecond)
        {
            if (now - _firstUpTime <= DoubleTapSeconds) return;
            if (_firstReleased) output.Add(new Gesture(GestureKind.SingleTapConfirmed, _firstDownAt.X, _firstDownAt.Y));
        }
        _firstReleased = false;
        _phase = Phase.Idle;
    }

    private void Press(double now, Vector2 position, Phase phase)
    {
        _downAt = position;
        _downTime = now;
        _phase = phase;
    }
}
