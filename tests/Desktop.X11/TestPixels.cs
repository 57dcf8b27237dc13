using System.Runtime.InteropServices;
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
        WithImage(connection, window, (at, w, h) => FarWater.Shows(at, w, h, rgb), false);

    /// <summary>What the window shows down its middle, for a failure message.</summary>
    public static string Describe(XConnection connection, ulong window) =>
        WithImage(connection, window, FarWater.Describe, "nothing readable");

    private static T WithImage<T>(XConnection connection, ulong window, Func<Func<int, int, int>, int, int, T> use, T unread)
    {
        if (XGetGeometry(connection.Handle, (nuint)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return unread;
        nint image = XGetImage(connection.Handle, (nuint)window, 0, 0, w, h, ~(nuint)0, ZPixmap);
        if (image == 0) return unread;
        try
        {
            return use((x, y) => (int)(XGetPixel(image, x, y) & 0xFFFFFF), (int)w, (int)h);
        }
        finally
        {
            XDestroyImage(image);
        }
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
