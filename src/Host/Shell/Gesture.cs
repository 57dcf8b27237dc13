namespace Bettascape.Host.Shell;

/// <summary>A recognised gesture at a window position in pixels (origin top left).</summary>
public readonly record struct Gesture(GestureKind Kind, float X, float Y)
{
    /// <summary>The host callback that reports this gesture.</summary>
    public string CallbackName => Kind switch
    {
        GestureKind.SingleTapUp => "onSingleTapUp",
        GestureKind.SingleTapConfirmed => "onSingleTapConfirmed",
        GestureKind.DoubleTap => "onDoubleTap",
        _ => "onLongPress",
    };
}
