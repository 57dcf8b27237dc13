/*
 * Turns the host's scroll, state and size reports into typed calls on the registered VESKListener.
 * Scroll arrives as a text message, while state and size come through VeskCallback.
 */
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.bridge;

public sealed partial class VESK
{
    private static readonly (string Text, State State)[] StateTexts =
    [
        ("invisible", State.INVISIBLE),
        ("activity", State.ACTIVITY),
        ("preview", State.PREVIEW),
        ("wallpaper", State.WALLPAPER),
        ("preferences", State.PREFERENCES),
    ];

    #pragma warning disable IDE1006 // names the design gives
    /// <summary>The host's scroll position, sent by name to this component's object as decimal text.</summary>
    [MessageEntry]
    private void onScrollChanged(string data)
    #pragma warning restore IDE1006
    {
        // One read of the volatile field, so the null test and the call use the same listener.
        var listener = sVESKListener;
        if (listener == null) return;
        listener.onScrollChanged(parseFloat(data));
    }

    private static State ToState(string? text)
    {
        foreach (var (t, s) in StateTexts)
            if (string.Equals(t, text, StringComparison.Ordinal)) return s;
        // Matching is case-sensitive, so "Preview" or null throws.
        throw new ArgumentException("Unknown state: " + text);
    }

    private static void HostStateChanged(string? text)
    {
        var listener = sVESKListener;
        if (listener == null) return;
        listener.onStateChanged(ToState(text));
    }

    private static void HostSizeChanged(int width, int height)
    {
        // Stored before the listener test, so a size reported with no listener still drives
        // MatchResolution: 1080x1920 at scale 0.5 renders at 540x960.
        mWidth = width;
        mHeight = height;
        MatchResolution();
        sVESKListener?.onSizeChanged(mWidth, mHeight);
    }
}
