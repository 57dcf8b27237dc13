namespace Bettascape.Desktop;

/// <summary>Decides, from what the X server reports, whether the wallpaper on a monitor can be seen.</summary>
public static class VisibilityRules
{
    // A pathological pile of windows can split the uncovered rest into many pieces; past this
    // many the monitor counts as not covered rather than costing the probe unbounded work.
    private const int MaxPieces = 512;

    /// <summary>
    /// Whether some window hides the monitor: an unmanaged window over all of it (a locker) always;
    /// unless <paramref name="policy"/> is <see cref="CoverPause.Never"/>, a shown full-screen window
    /// on it or opaque windows above the wallpaper that together cover it; with
    /// <see cref="CoverPause.Maximised"/> also a shown maximised window on it.
    /// </summary>
    public static bool IsCovered(PixelRect monitor, IEnumerable<WindowSnapshot> windows, CoverPause policy = CoverPause.Full)
    {
        ArgumentNullException.ThrowIfNull(windows);
        List<PixelRect>? above = null;
        foreach (var w in windows)
        {
            if (!w.Viewable) continue;
            // Screen lockers and old-style full-screen games bypass the window manager: count them
            // only when they cover the whole monitor, so menus and tooltips never hide the wallpaper.
            if (w.OverrideRedirect && w.Bounds.Contains(monitor)) return true;
            if (policy == CoverPause.Never || w.Hidden) continue;
            if (w.FullScreen && w.Bounds.Intersects(monitor)) return true;
            if (policy == CoverPause.Maximised && w.Maximised && monitor.Contains(CentreX(w.Bounds), CentreY(w.Bounds))) return true;
            if (w.Above) (above ??= new()).Add(w.Bounds);
        }
        return policy != CoverPause.Never && above is not null && CoveredTogether(monitor, above);
    }

    /// <summary>Whether the rectangles together leave no pixel of <paramref name="area"/> uncovered.</summary>
    public static bool CoveredTogether(PixelRect area, IReadOnlyList<PixelRect> covers)
    {
        ArgumentNullException.ThrowIfNull(covers);
        if (area.IsEmpty) return false;
        var open = new List<PixelRect> { area };
        var next = new List<PixelRect>();
        foreach (var cover in covers)
        {
            next.Clear();
            foreach (var piece in open) Subtract(piece, cover, next);
            (open, next) = (next, open);
            if (open.Count == 0) return true;
            if (open.Count > MaxPieces) return false;
        }
        return false;
    }

    /// <summary>Visible unless covered, the screen saver runs, or the display is powered down.</summary>
    public static bool IsVisible(bool covered, bool screenSaverOn, bool displayPoweredDown) =>
        !covered && !screenSaverOn && !displayPoweredDown;

    // What is left of a rectangle once another is taken out: up to four bands around the overlap.
    private static void Subtract(PixelRect piece, PixelRect cover, List<PixelRect> into)
    {
        var cut = piece.Intersect(cover);
        if (cut.IsEmpty)
        {
            into.Add(piece);
            return;
        }
        if (cut.Y > piece.Y) into.Add(new PixelRect(piece.X, piece.Y, piece.Width, cut.Y - piece.Y));
        if (cut.Bottom < piece.Bottom) into.Add(new PixelRect(piece.X, cut.Bottom, piece.Width, piece.Bottom - cut.Bottom));
        if (cut.X > piece.X) into.Add(new PixelRect(piece.X, cut.Y, cut.X - piece.X, cut.Height));
        if (cut.Right < piece.Right) into.Add(new PixelRect(cut.Right, cut.Y, piece.Right - cut.Right, cut.Height));
    }

    private static int CentreX(PixelRect r) => r.X + r.Width / 2;

    private static int CentreY(PixelRect r) => r.Y + r.Height / 2;
}
