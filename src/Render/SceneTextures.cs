using Bettascape.Engine.Rendering;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>The GPU copy of each texture the scene draws with, kept in the renderer's cache; raylib's white texture for none.</summary>
internal sealed class SceneTextures(GpuResourceCache cache)
{
    private readonly uint _white = Rlgl.GetTextureIdDefault();

    public Texture2D For(TextureData? data)
    {
        if (data is null) return new Texture2D { Id = _white, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = cache.Get<GpuTexture>(data);
        if (tex is null)
        {
            tex = GpuTexture.Upload(data);
            cache.Set(data, tex);
        }
        return tex.Texture;
    }
}
