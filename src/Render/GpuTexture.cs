/*
 * Sends an engine texture's RGBA bytes to the GPU through raylib and owns the resulting handle
 * until Dispose unloads it.
 */
using Bettascape.Engine.Rendering;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>An engine texture uploaded once, filtered and repeating.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private GpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    public static GpuTexture Upload(TextureData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Texture2D tex;
        // The pixels are pinned only for the load, which hands them to GL before returning; the
        // Image merely borrows the pointer and must not be unloaded.
        fixed (byte* p = data.Rgba)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return new GpuTexture(tex);
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
