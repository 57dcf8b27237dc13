using System.Runtime.InteropServices;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Desktop.X11.Native;
using Bettascape.Tests.Support;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Reads a window's own pixels from the X server.</summary>
internal static partial class TestPixels
{
    private const int ZPixmap = 2;

    /// <summary>The pixel at (x, y) of the window as 0xRRGGBB; -1 when it cannot be read.</summary>
    public static int Read(XConnection connection, ulong window, int x, int y)
    {
        nint image = XGetImage(connection.Handle, (nuint)window, x, y, 1, 1, ~(nuint)0, ZPixmap);
        if (image == 0) return -1;
        int pixel = (int)(XGetPixel(image, 0, 0) & 0xFFFFFF);
        XDestroyImage(image);
        return pixel;
    }

    /// <summary>How many pixels of the rectangle satisfy <paramref name="match"/> (0xRRGGBB); -1 when it cannot be read.</summary>
    public static int Count(XConnection connection, ulong window, PixelRect area, Func<int, bool> match)
    {
        nint image = XGetImage(connection.Handle, (nuint)window, area.X, area.Y, (uint)area.Width, (uint)area.Height, ~(nuint)0, ZPixmap);
        if (image == 0) return -1;
        int count = 0;
        for (int y = 0; y < area.Height; y++)
            for (int x = 0; x < area.Width; x++)
                if (match((int)(XGetPixel(image, x, y) & 0xFFFFFF))) count++;
        XDestroyImage(image);
        return count;
    }

    /// <summary>Whether the window shows <paramref name="rgb"/> (0xRRGGBB) as the aquarium's far water.</summary>
    public static bool ShowsFarWater(XConnection connection, ulong window, int rgb) =>
        ShowsFarWater(connection.Handle, window, rgb, out _);

    /// <summary>What the window shows down its middle, for a failure message.</summary>
    public static string Describe(XConnection connection, ulong window)
    {
        ShowsFarWater(connection.Handle, window, -1, out string seen);
        return seen;
    }

    /// <summary>
    /// Whether the window shows <paramref name="rgb"/> as the aquarium's far water, read on a
    /// display connection of the caller's; <paramref name="seen"/> says what its middle shows.
    /// Only the columns looked down are read from the server.
    /// </summary>
    public static bool ShowsFarWater(nint display, ulong window, int rgb, out string seen)
    {
        seen = "nothing readable";
        if (XGetGeometry(display, (nuint)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 || w == 0 || h == 0) return false;
        var columns = new Dictionary<int, int[]?>();
        int At(int x, int y)
        {
            if (!columns.TryGetValue(x, out var column)) columns[x] = column = ReadColumn(display, window, x, h);
            return column is null ? -1 : column[y];
        }
        bool shows = FarWater.Shows(At, (int)w, (int)h, rgb);
        seen = FarWater.Describe(At, (int)w, (int)h);
        return shows;
    }

    private static int[]? ReadColumn(nint display, ulong window, int x, uint height)
    {
        nint image = XGetImage(display, (nuint)window, x, 0, 1, height, ~(nuint)0, ZPixmap);
        if (image == 0) return null;
        var column = new int[height];
        for (int y = 0; y < height; y++) column[y] = (int)(XGetPixel(image, 0, y) & 0xFFFFFF);
        XDestroyImage(image);
        return column;
    }

    public static bool Near(int a, int b)
    {
        if (a < 0) return false;
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs(((a >> shift) & 0xFF) - ((b >> shift) & 0xFF)) > 3) return false;
        return true;
    }

    [LibraryImport(Xlib.Library)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(Xlib.Library)]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport(Xlib.Library)]
    private static partial int XDestroyImage(nint image);

    [LibraryImport(Xlib.Library)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
}
