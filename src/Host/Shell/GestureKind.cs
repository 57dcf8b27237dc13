namespace Bettascape.Host.Shell;

/// <summary>The touch gestures the host reports, named as its callbacks are.</summary>
public enum GestureKind
{
    SingleTapUp,
    SingleTapConfirmed,
    DoubleTap,
    LongPress,
}
