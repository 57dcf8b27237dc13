using Raylib_cs;

namespace Bettascape.Render;

/// <summary>Reads back the framebuffer that is bound now, as RGBA rows from the top and as PNG.</summary>
internal static unsafe class FrameCapture
{
    /// <summary>Flushes rlgl's batch and reads <paramref name="width"/> by <paramref name="height"/> pixels from the bound framebuffer.</summary>
    public static FrameImage Read(int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"The frame to read must have a size, but is {width}x{height}.");
        Rlgl.DrawRenderBatchActive();
        // rlgl flips the rows to top-first and makes every pixel opaque.
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels is null) throw new InvalidOperationException("Reading the framebuffer failed.");
        try
        {
            return FromRgba(width, height, new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray());
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>A frame of RGBA rows from the top, with its PNG.</summary>
    public static FrameImage FromRgba(int width, int height, byte[] rgba)
    {
        fixed (byte* pixels = rgba)
        {
            var img = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte[] png;
            fixed (byte* ext = ".png\0"u8)
            {
                byte* data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
                if (data is null || size <= 0) throw new InvalidOperationException("Encoding the frame as PNG failed.");
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
            return new FrameImage(width, height, rgba, png);
        }
    }
}
