using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

/// <summary>The CPU side of the software present path, against the bilinear stretch it stands for.</summary>
public unsafe class PixelScalerTests
{
    /// <summary>A source of RGBA rows from the bottom with every channel varied, edges included.</summary>
    private static byte[] Source(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        var random = new Random(7);
        random.NextBytes(rgba);
        return rgba;
    }

    // GL's bilinear sample at the centre of output pixel (x, y) of a stretch to twice the size,
    // edges clamped; the source counted from the bottom, the output from the top.
    private static double Expected(byte[] src, int sw, int sh, int x, int y, int channel)
    {
        double u = (x + 0.5) / 2 - 0.5, v = (y + 0.5) / 2 - 0.5;
        int x0 = (int)Math.Floor(u), y0 = (int)Math.Floor(v);
        double fx = u - x0, fy = v - y0;
        double At(int sx, int sy)
        {
            sx = Math.Clamp(sx, 0, sw - 1);
            sy = Math.Clamp(sy, 0, sh - 1);
            return src[((sh - 1 - sy) * sw + sx) * 4 + channel];
        }
        return (1 - fy) * ((1 - fx) * At(x0, y0) + fx * At(x0 + 1, y0)) + fy * ((1 - fx) * At(x0, y0 + 1) + fx * At(x0 + 1, y0 + 1));
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(37, 11)]   // widths off the vector's step, odd heights
    [InlineData(1, 1)]
    public void Doubling_is_the_bilinear_stretch_within_two_levels_in_the_window_byte_order(int sw, int sh)
    {
        var src = Source(sw, sh);
        int tw = sw * 2, th = sh * 2, stride = tw * 4 + 12;
        var dst = new byte[stride * th];
        fixed (byte* s = src)
        fixed (byte* d = dst)
            PixelScaler.Double(s, sw, sh, d, tw, th, stride);
        int worst = 0;
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                int o = y * stride + x * 4;
                // BGRX: blue first.
                worst = Math.Max(worst, (int)Math.Round(Math.Abs(dst[o] - Expected(src, sw, sh, x, y, 2))));
                worst = Math.Max(worst, (int)Math.Round(Math.Abs(dst[o + 1] - Expected(src, sw, sh, x, y, 1))));
                worst = Math.Max(worst, (int)Math.Round(Math.Abs(dst[o + 2] - Expected(src, sw, sh, x, y, 0))));
                Assert.Equal(255, dst[o + 3]);
            }
        Assert.InRange(worst, 0, 2);
        // The padding after each row is left alone.
        for (int y = 0; y < th; y++)
            Assert.All(dst.AsSpan(y * stride + tw * 4, 12).ToArray(), b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(20, 12, 40, 24, 6, 4, 14, 10)]    // inside, even corners
    [InlineData(20, 12, 40, 24, 0, 0, 40, 24)]    // the whole picture
    [InlineData(20, 12, 40, 24, 33, 17, 7, 7)]    // odd corner and size, up to the right and bottom edges
    [InlineData(19, 11, 39, 23, 1, 3, 38, 20)]    // a target one pixel past twice the source
    [InlineData(5, 3, 10, 6, 9, 5, 1, 1)]         // one pixel
    public void A_doubled_rectangle_is_that_rectangle_of_the_doubled_picture_as_texture_rows(int sw, int sh, int tw, int th, int x, int y, int w, int h)
    {
        var src = Source(sw, sh);
        int stride = tw * 4;
        var whole = new byte[stride * th];
        var rect = new byte[w * h * 4];
        fixed (byte* s = src)
        fixed (byte* d = whole)
        fixed (byte* r = rect)
        {
            PixelScaler.Double(s, sw, sh, d, tw, th, stride);
            PixelScaler.DoubleRect(s, sw, sh, tw, th, (x, y, w, h), r);
        }
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                // The rectangle's rows from the bottom, RGBA; the whole picture's from the top, BGRX.
                int o = ((h - 1 - row) * w + col) * 4, p = (y + row) * stride + (x + col) * 4;
                Assert.Equal((whole[p + 2], whole[p + 1], whole[p]), (rect[o], rect[o + 1], rect[o + 2]));
            }
    }

    // The doubling's own rounding, one pixel at a time: three parts of the nearer to one of the
    // other as two rounding averages, across and then down. Every vector width must give it exactly.
    private static int Avg(int a, int b) => (a + b + 1) >> 1;

    private static int Across(byte[] src, int sw, int sh, int x, int sy, int channel)
    {
        int n = Math.Min(x >> 1, sw - 1);
        int m = Math.Clamp((x & 1) == 0 ? n - 1 : n + 1, 0, sw - 1);
        int At(int sx) => channel == 3 ? 255 : src[((sh - 1 - sy) * sw + sx) * 4 + channel];
        return Avg(At(n), Avg(At(n), At(m)));
    }

    [Theory]
    [InlineData(640, 5)]   // a window's half width: every vector step
    [InlineData(45, 7)]    // the wide steps' tails and the narrow ones'
    [InlineData(3, 2)]     // under one step
    public void Doubling_rounds_every_pixel_alike_whatever_the_vector_width(int sw, int sh)
    {
        var src = Source(sw, sh);
        int tw = sw * 2, th = sh * 2, stride = tw * 4;
        var dst = new byte[stride * th];
        fixed (byte* s = src)
        fixed (byte* d = dst)
            PixelScaler.Double(s, sw, sh, d, tw, th, stride);
        for (int y = 0; y < th; y++)
        {
            int near = Math.Min(y >> 1, sh - 1);
            int far = Math.Clamp((y & 1) == 0 ? near - 1 : near + 1, 0, sh - 1);
            for (int x = 0; x < tw; x++)
                for (int c = 0; c < 4; c++)
                {
                    // BGRX: blue first, then green, red and the opaque fourth byte.
                    int channel = c == 3 ? 3 : 2 - c;
                    int across = Across(src, sw, sh, x, near, channel);
                    int want = Avg(across, Avg(across, Across(src, sw, sh, x, far, channel)));
                    if (dst[y * stride + x * 4 + c] != want) Assert.Fail($"pixel {x},{y} byte {c}: {dst[y * stride + x * 4 + c]}, not {want}");
                }
        }
    }

    // The source pixels of a part (from the top left), rows from the bottom, as a read-back of it gives them.
    private static byte[] Part(byte[] src, int sw, int sh, (int X, int Y, int Width, int Height) part)
    {
        var held = new byte[part.Width * part.Height * 4];
        for (int r = 0; r < part.Height; r++)
            Array.Copy(src, ((sh - 1 - (part.Y + r)) * sw + part.X) * 4, held, (part.Height - 1 - r) * part.Width * 4, part.Width * 4);
        return held;
    }

    [Theory]
    [InlineData(20, 12, 40, 24, 6)]     // strips of even height
    [InlineData(20, 12, 40, 24, 7)]     // odd height: strips start on odd rows
    [InlineData(19, 11, 39, 23, 4)]     // a target one pixel past twice the source
    [InlineData(5, 3, 10, 6, 1)]        // a row at a time
    public void A_picture_doubled_in_strips_from_only_the_rows_each_samples_is_the_picture_doubled_at_once(int sw, int sh, int tw, int th, int strip)
    {
        var src = Source(sw, sh);
        int stride = tw * 4;
        var whole = new byte[stride * th];
        var strips = new byte[stride * th];
        fixed (byte* s = src)
        fixed (byte* d = whole)
            PixelScaler.Double(s, sw, sh, d, tw, th, stride);
        for (int y0 = 0; y0 < th; y0 += strip)
        {
            int y1 = Math.Min(th, y0 + strip);
            var (first, count) = PixelScaler.SourceRowsFor(y0, y1, sh);
            var held = Part(src, sw, sh, (0, first, sw, count));
            fixed (byte* h = held)
            fixed (byte* d = strips)
                PixelScaler.DoubleRows(h, first, count, sw, sh, d, tw, th, stride, y0, y1);
        }
        Assert.Equal(whole, strips);
    }

    [Theory]
    [InlineData(20, 12, 40, 24, 6, 4, 14, 10)]
    [InlineData(20, 12, 40, 24, 0, 0, 40, 24)]
    [InlineData(20, 12, 40, 24, 33, 17, 7, 7)]
    [InlineData(19, 11, 39, 23, 1, 3, 38, 20)]
    public void A_rectangle_doubled_from_only_the_pixels_it_samples_is_the_rectangle_doubled_from_the_whole(int sw, int sh, int tw, int th, int x, int y, int w, int h)
    {
        var src = Source(sw, sh);
        var fromWhole = new byte[w * h * 4];
        var fromPart = new byte[w * h * 4];
        var part = PixelScaler.SourceRectFor((x, y, w, h), sw, sh);
        var held = Part(src, sw, sh, part);
        fixed (byte* s = src)
        fixed (byte* p = held)
        fixed (byte* a = fromWhole)
        fixed (byte* b = fromPart)
        {
            PixelScaler.DoubleRect(s, sw, sh, tw, th, (x, y, w, h), a);
            PixelScaler.DoubleRect(p, part, sw, sh, tw, th, (x, y, w, h), b);
            // A part that lacks a sampled pixel is refused, not read past.
            if (part.Width > 1)
            {
                var (px, py, pw, ph) = part;
                nint pp = (nint)p, bb = (nint)b;
                var ex = Assert.Throws<ArgumentOutOfRangeException>(() => PixelScaler.DoubleRect((byte*)pp, (px + 1, py, pw - 1, ph), sw, sh, tw, th, (x, y, w, h), (byte*)bb));
                Assert.Equal("held", ex.ParamName);
            }
        }
        Assert.Equal(fromWhole, fromPart);
    }

    [Fact]
    public void A_pasted_rectangle_lands_exactly_and_cutting_it_out_gives_it_back()
    {
        const int w = 7, h = 5, tw = 20, th = 12, stride = tw * 4;
        var src = Source(w, h);
        var frame = new byte[stride * th];
        var back = new byte[w * h * 4];
        fixed (byte* s = src)
        fixed (byte* f = frame)
        fixed (byte* b = back)
        {
            PixelScaler.Paste(s, w, h, f, stride, 3, 4);
            PixelScaler.Cut(f, stride, 3, 4, w, h, b);
        }
        // The source's bottom row is the frame's row 4 + h - 1, as BGRX.
        int o = (4 + h - 1) * stride + 3 * 4;
        Assert.Equal(src[2], frame[o]);
        Assert.Equal(src[1], frame[o + 1]);
        Assert.Equal(src[0], frame[o + 2]);
        // Nothing outside the rectangle is touched.
        Assert.Equal(0, frame[(4 + h) * stride + 3 * 4]);
        Assert.Equal(0, frame[4 * stride + 2 * 4]);
        // Cut gives RGBA rows from the top: the source's top row first.
        int top = (h - 1) * w * 4;
        for (int i = 0; i < w * 4; i++)
            Assert.Equal(i % 4 == 3 ? 255 : src[top + i], back[i]);
    }
}
