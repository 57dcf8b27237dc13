using System.Numerics;

namespace Bettascape.Desktop;

/// <summary>
/// Frame rate of the desktop wallpaper. The frame-rate setting is the ceiling. Only when the user
/// turned <see cref="FasterWhilePointerMoves"/> on does the wallpaper answer the pointer moving over
/// the monitor at the monitor's refresh rate (or the setting, if higher), until the pointer has
/// rested for <see cref="IdleAfter"/>.
/// </summary>
public sealed class DesktopPacing
{
    private Vector2 _lastPointer;
    private bool _seen;
    private double _lastMove = double.NegativeInfinity;

    /// <summary>Whether the pointer moving may raise the rate above the setting (a setting the user turns on; off by default).</summary>
    public bool FasterWhilePointerMoves { get; set; }

    /// <summary>Idle follows this long a rest of the pointer.</summary>
    public TimeSpan IdleAfter { get; }

    public DesktopPacing(TimeSpan? idleAfter = null)
    {
        IdleAfter = idleAfter ?? TimeSpan.FromSeconds(5);
        if (IdleAfter < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(idleAfter), $"{nameof(idleAfter)} must not be negative, but is {IdleAfter}.");
    }

    /// <summary>Notes the pointer position at <paramref name="nowSeconds"/> (any steady clock).</summary>
    public void ObservePointer(Vector2 position, bool overMonitor, double nowSeconds)
    {
        if (_seen && overMonitor && position != _lastPointer) _lastMove = nowSeconds;
        _lastPointer = position;
        _seen = true;
    }

    /// <summary>Whether the pointer has rested long enough (or never moved) by <paramref name="nowSeconds"/>.</summary>
    public bool IsIdle(double nowSeconds) => nowSeconds - _lastMove >= IdleAfter.TotalSeconds;

    /// <summary>The frame rate to aim for; 0 or less stays "as fast as possible".</summary>
    public int FrameRate(int setting, int refreshRate, double nowSeconds)
    {
        if (!FasterWhilePointerMoves || setting <= 0 || IsIdle(nowSeconds)) return setting;
        return Math.Max(setting, refreshRate > 0 ? refreshRate : 60);
    }
}
