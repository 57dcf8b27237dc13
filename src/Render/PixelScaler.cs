using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Bettascape.Render;

/// <summary>
/// The CPU side of the software present path: GL's RGBA rows (from the bottom) doubled into
/// the window's BGRX rows (from the top) as GL's bilinear filter would stretch them, and a
/// rectangle copied in at full size. On llvmpipe a full-window textured pass costs several
/// milliseconds; this costs well under one.
/// </summary>
public static unsafe class PixelScaler
{
    /// <summary>
    /// Doubles <paramref name="source"/> (<paramref name="sw"/> by <paramref name="sh"/> RGBA
    /// pixels, rows from the bottom) into <paramref name="target"/> (<paramref name="tw"/> by
    /// <paramref name="th"/> BGRX pixels, rows from the top, <paramref name="targetStride"/> bytes
    /// apart). Each output pixel weighs its nearest source pixel 3/4 and the next one 1/4 along
    /// each axis (the edge pixel repeated), as a bilinear stretch to twice the size samples.
    /// </summary>
    public static void Double(byte* source, int sw, int sh, byte* target, int tw, int th, int targetStride) =>
        DoubleRows(source, 0, sh, sw, sh, target, tw, th, targetStride, 0, th);

    /// <summary>
    /// The target rows from <paramref name="y0"/> to <paramref name="y1"/> of what
    /// <see cref="Double"/> makes, from a <paramref name="source"/> that holds only the source
    /// rows (counted from the top) <paramref name="first"/> on, <paramref name="count"/> of them,
    /// rows from the bottom: at least <see cref="SourceRowsFor"/>'s. A frame read back a strip at
    /// a time needs no buffer of its own size.
    /// </summary>
    public static void DoubleRows(byte* source, int first, int count, int sw, int sh, byte* target, int tw, int th, int targetStride, int y0, int y1)
    {
        if (sw < 1 || sh < 1 || tw < 1 || th < 1) throw new ArgumentOutOfRangeException(nameof(sw), $"Both pictures need a size, not {sw}x{sh} and {tw}x{th}.");
        if (targetStride < tw * 4) throw new ArgumentOutOfRangeException(nameof(targetStride), $"A row of {tw} pixels needs {tw * 4} bytes, not {targetStride}.");
        if (y0 < 0 || y1 > th || y0 > y1) throw new ArgumentOutOfRangeException(nameof(y0), $"The rows {y0} to {y1} do not lie in {th}.");
        if (y0 == y1) return;
        var (need, needCount) = SourceRowsFor(y0, y1, sh);
        if (first > need || first + count < need + needCount) throw new ArgumentOutOfRangeException(nameof(first), $"Rows {y0} to {y1} need the source rows {need} to {need + needCount}, not {first} to {first + count}.");
        // Three doubled rows in turn: the nearest source row and its neighbours above and below.
        int rowBytes = tw * 4;
        int padded = rowBytes + 16;
        var rows = Scratch(ref _rows, padded * 3);
        var swizzled = Scratch(ref _swizzled, (sw + 2) * 4 + 16);
        // The held rows are from the bottom: the last held is the first one down from the top.
        byte* top = source + (long)(count - 1) * sw * 4;
        fixed (byte* rowBase = rows)
        fixed (byte* sz = swizzled)
        {
            // Which source row each slot holds; three neighbouring rows never share a slot.
            int* held = stackalloc int[3] { -1, -1, -1 };
            for (int y = y0; y < y1; y++)
            {
                int near = Math.Min(y >> 1, sh - 1);
                int far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, sh - 1);
                byte* a = SourceRow(near - first, top, sw, sz, rowBase, padded, held, tw);
                byte* b = SourceRow(far - first, top, sw, sz, rowBase, padded, held, tw);
                Blend3To1(a, b, target + (long)y * targetStride, rowBytes);
            }
        }
    }

    /// <summary>The source rows (from the top, first and how many) that the target rows <paramref name="y0"/> to <paramref name="y1"/> of a doubling sample.</summary>
    public static (int First, int Count) SourceRowsFor(int y0, int y1, int sh)
    {
        int first = Math.Max(0, Math.Min(sh - 1, y0 >> 1) - 1);
        int last = Math.Min(sh - 1, ((y1 - 1) >> 1) + 1);
        return (first, last - first + 1);
    }

    /// <summary>The source pixels (from the top left) that the doubling of a rectangle samples for <paramref name="rect"/>.</summary>
    public static (int X, int Y, int Width, int Height) SourceRectFor((int X, int Y, int Width, int Height) rect, int sw, int sh)
    {
        var (rx, ry, rw, rh) = rect;
        int sx0 = Math.Max(0, Math.Min(sw - 1, rx >> 1) - 1);
        int sx1 = Math.Min(sw, ((rx + rw - 1) >> 1) + 2);
        var (first, count) = SourceRowsFor(ry, ry + rh, sh);
        return (sx0, first, sx1 - sx0, count);
    }

    /// <summary>
    /// One rectangle of what <see cref="Double"/> makes of <paramref name="source"/> for a
    /// <paramref name="tw"/> by <paramref name="th"/> target (<paramref name="rect"/> in target
    /// pixels from the top left), written to <paramref name="target"/> in the source's own byte
    /// order as rows from the bottom, the rectangle's width apart: as a texture of the rectangle
    /// is given. Only the source pixels the rectangle samples are read.
    /// </summary>
    public static void DoubleRect(byte* source, int sw, int sh, int tw, int th, (int X, int Y, int Width, int Height) rect, byte* target) =>
        DoubleRect(source, (0, 0, sw, sh), sw, sh, tw, th, rect, target);

    /// <summary>
    /// The same from a
    /// <paramref name="source"/> that holds only the part <paramref name="held"/> (from the top left,
    /// rows from the bottom) of the <paramref name="sw"/> by <paramref name="sh"/> picture: at least
    /// <see cref="SourceRectFor"/>'s.
    /// </summary>
    public static void DoubleRect(byte* source, (int X, int Y, int Width, int Height) held, int sw, int sh, int tw, int th, (int X, int Y, int Width, int Height) rect, byte* target)
    {
        if (sw < 1 || sh < 1 || tw < 1 || th < 1) throw new ArgumentOutOfRangeException(nameof(sw), $"Both pictures need a size, not {sw}x{sh} and {tw}x{th}.");
        var (rx, ry, rw, rh) = rect;
        if (rx < 0 || ry < 0 || rw < 0 || rh < 0 || rx + rw > tw || ry + rh > th) throw new ArgumentOutOfRangeException(nameof(rect), $"The rectangle {rect} does not lie in {tw}x{th}.");
        if (rw == 0 || rh == 0) return;
        // The source columns the rectangle samples, with a neighbour either side where there is one.
        var (sx0, sy0, count, rows) = SourceRectFor(rect, sw, sh);
        if (held.X > sx0 || held.Y > sy0 || held.X + held.Width < sx0 + count || held.Y + held.Height < sy0 + rows)
            throw new ArgumentOutOfRangeException(nameof(held), $"The rectangle {rect} samples the source pixels {(sx0, sy0, count, rows)}, not all in {held}.");
        int localWidth = Math.Min(2 * count + 2, tw - 2 * sx0);
        int padded = localWidth * 4 + 16;
        var scratchRows = Scratch(ref _rows, padded * 2);
        var copied = Scratch(ref _swizzled, (count + 2) * 4 + 16);
        int offset = (rx - 2 * sx0) * 4;
        fixed (byte* rowBase = scratchRows)
        fixed (byte* scratch = copied)
        {
            byte* a = rowBase, b = rowBase + padded;
            for (int y = ry; y < ry + rh; y++)
            {
                int near = Math.Min(y >> 1, sh - 1);
                int far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, sh - 1);
                DoubleRow(HeldPixel(source, held, near, sx0), count, scratch, a, localWidth, swizzle: false);
                DoubleRow(HeldPixel(source, held, far, sx0), count, scratch, b, localWidth, swizzle: false);
                Blend3To1(a + offset, b + offset, target + (long)(ry + rh - 1 - y) * rw * 4, rw * 4);
            }
        }
    }

    // The held part's pixel of a source row (from the top) and column; its rows are from the bottom.
    private static byte* HeldPixel(byte* source, (int X, int Y, int Width, int Height) held, int row, int column) =>
        source + ((long)(held.Y + held.Height - 1 - row) * held.Width + column - held.X) * 4;

    // The source row (counted from the top) doubled across, made once and kept in its slot.
    private static byte* SourceRow(int sy, byte* top, int sw, byte* scratch, byte* rowBase, int padded, int* held, int tw)
    {
        int slot = sy % 3;
        byte* dst = rowBase + slot * padded;
        if (held[slot] == sy) return dst;
        held[slot] = sy;
        // Source rows are from the bottom.
        DoubleRow(top - (long)sy * sw * 4, sw, scratch, dst, tw, swizzle: true);
        return dst;
    }

    /// <summary>
    /// Copies <paramref name="source"/> (<paramref name="w"/> by <paramref name="h"/> RGBA pixels,
    /// rows from the bottom) into <paramref name="target"/> at (<paramref name="x"/>, <paramref name="y"/>) from the top left, as BGRX.
    /// </summary>
    public static void Paste(byte* source, int w, int h, byte* target, int targetStride, int x, int y)
    {
        for (int r = 0; r < h; r++)
            SwizzleRow(source + (long)(h - 1 - r) * w * 4, target + (long)(y + r) * targetStride + x * 4, w);
    }

    /// <summary>Copies a rectangle of BGRX rows (from the top) out as RGBA rows from the top, as a texture's pixels are given.</summary>
    public static void Cut(byte* source, int sourceStride, int x, int y, int w, int h, byte* target)
    {
        for (int r = 0; r < h; r++)
            SwizzleRow(source + (long)(y + r) * sourceStride + x * 4, target + (long)r * w * 4, w);
    }

    // RGBA to BGRA and back: the same swap of the first and third byte, alpha made opaque.
    private static void SwizzleRow(byte* src, byte* dst, int pixels)
    {
        int i = 0;
        if (Avx2.IsSupported)
        {
            // The shuffle works within each 16-byte half, so the same mask serves both.
            var mask = Vector256.Create((byte)2, 1, 0, 0x80, 6, 5, 4, 0x80, 10, 9, 8, 0x80, 14, 13, 12, 0x80, 2, 1, 0, 0x80, 6, 5, 4, 0x80, 10, 9, 8, 0x80, 14, 13, 12, 0x80);
            var opaque = Vector256.Create(0xFF000000u).AsByte();
            for (; i + 8 <= pixels; i += 8)
            {
                var v = Avx2.Shuffle(Avx.LoadVector256(src + i * 4), mask);
                Avx.Store(dst + i * 4, Avx2.Or(v, opaque));
            }
        }
        if (Ssse3.IsSupported)
        {
            var mask = Vector128.Create((byte)2, 1, 0, 0x80, 6, 5, 4, 0x80, 10, 9, 8, 0x80, 14, 13, 12, 0x80);
            var opaque = Vector128.Create(0xFF000000u).AsByte();
            for (; i + 4 <= pixels; i += 4)
            {
                var v = Ssse3.Shuffle(Sse2.LoadVector128(src + i * 4), mask);
                Sse2.Store(dst + i * 4, Sse2.Or(v, opaque));
            }
        }
        for (; i < pixels; i++)
        {
            byte* s = src + i * 4, d = dst + i * 4;
            byte r = s[0], g = s[1], b = s[2];
            d[0] = b;
            d[1] = g;
            d[2] = r;
            d[3] = 255;
        }
    }

    // One source row doubled across: even outputs lean left, odd ones right.
    private static void DoubleRow(byte* src, int sw, byte* scratch, byte* dst, int tw, bool swizzle)
    {
        // The row with its end pixels repeated once on either side, in the window's byte order
        // (or the source's).
        if (swizzle) SwizzleRow(src, scratch + 4, sw);
        else Buffer.MemoryCopy(src, scratch + 4, (long)sw * 4, (long)sw * 4);
        *(uint*)scratch = *(uint*)(scratch + 4);
        *(uint*)(scratch + (sw + 1) * 4) = *(uint*)(scratch + sw * 4);
        byte* row = scratch + 4;
        int half = Math.Min(sw, (tw + 1) >> 1);
        int i = 0;
        if (Avx2.IsSupported)
        {
            for (; i + 8 <= half && (i + 8) * 2 <= tw; i += 8)
            {
                var a = Avx.LoadVector256(row + i * 4);
                var left = Avx.LoadVector256(row + (i - 1) * 4);
                var right = Avx.LoadVector256(row + (i + 1) * 4);
                var even = Avx2.Average(a, Avx2.Average(a, left)).AsUInt32();
                var odd = Avx2.Average(a, Avx2.Average(a, right)).AsUInt32();
                // The unpacks interleave within each 16-byte half; the permutes put the halves in order.
                var low = Avx2.UnpackLow(even, odd);
                var high = Avx2.UnpackHigh(even, odd);
                Avx.Store((uint*)(dst + i * 8), Avx2.Permute2x128(low, high, 0x20));
                Avx.Store((uint*)(dst + i * 8 + 32), Avx2.Permute2x128(low, high, 0x31));
            }
        }
        if (Sse2.IsSupported)
        {
            for (; i + 4 <= half && (i + 4) * 2 <= tw; i += 4)
            {
                var a = Sse2.LoadVector128(row + i * 4);
                var left = Sse2.LoadVector128(row + (i - 1) * 4);
                var right = Sse2.LoadVector128(row + (i + 1) * 4);
                var even = Sse2.Average(a, Sse2.Average(a, left)).AsUInt32();
                var odd = Sse2.Average(a, Sse2.Average(a, right)).AsUInt32();
                Sse2.Store((uint*)(dst + i * 8), Sse2.UnpackLow(even, odd));
                Sse2.Store((uint*)(dst + i * 8 + 16), Sse2.UnpackHigh(even, odd));
            }
        }
        for (int x = i * 2; x < tw; x++)
        {
            int n = Math.Min(x >> 1, sw - 1);
            int m = (x & 1) == 0 ? n - 1 : n + 1;
            byte* a = row + n * 4, b = row + m * 4, d = dst + x * 4;
            for (int c = 0; c < 4; c++) d[c] = Avg(a[c], Avg(a[c], b[c]));
        }
    }

    // Three parts of the nearer row to one of the other, as two rounding averages.
    private static void Blend3To1(byte* near, byte* far, byte* dst, int bytes)
    {
        int i = 0;
        if (Avx2.IsSupported)
        {
            for (; i + 32 <= bytes; i += 32)
            {
                var a = Avx.LoadVector256(near + i);
                var b = Avx.LoadVector256(far + i);
                Avx.Store(dst + i, Avx2.Average(a, Avx2.Average(a, b)));
            }
        }
        if (Sse2.IsSupported)
        {
            for (; i + 16 <= bytes; i += 16)
            {
                var a = Sse2.LoadVector128(near + i);
                var b = Sse2.LoadVector128(far + i);
                Sse2.Store(dst + i, Sse2.Average(a, Sse2.Average(a, b)));
            }
        }
        for (; i < bytes; i++) dst[i] = Avg(near[i], Avg(near[i], far[i]));
    }

    private static byte Avg(byte a, byte b) => (byte)((a + b + 1) >> 1);

    // Kept between frames, one set a thread, so a steady frame allocates nothing here.
    [ThreadStatic] private static byte[]? _rows;
    [ThreadStatic] private static byte[]? _swizzled;

    private static byte[] Scratch(ref byte[]? kept, int length)
    {
        if (kept is null || kept.Length < length) kept = new byte[length];
        return kept;
    }
}
