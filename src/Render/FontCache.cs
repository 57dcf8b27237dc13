using Raylib_cs;

namespace Bettascape.Render;

/// <summary>
/// The GUI font: a scalable system font found through fontconfig, rasterised once per pixel
/// size on first use; raylib's built-in font when no system font can be had.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 256;
    private static readonly int[] Latin1 = Enumerable.Range(32, 224).ToArray();

    private readonly Dictionary<int, Font> _fonts = new();
    private readonly string? _path;

    public FontCache(string? path) => _path = path;

    /// <summary>The file fontconfig picks for "sans", or null when it is missing or unusable.</summary>
    public static string? FindSystemFont() => FindSystemFont("fc-match", TimeSpan.FromSeconds(5));

    internal static string? FindSystemFont(string matcher, TimeSpan timeout)
    {
        var file = ProgramOutput.Read(matcher, ["-f", "%{file}", "sans"], timeout)?.Trim();
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" ? file : null;
    }

    /// <summary>Whether labels are drawn with a system font rather than the built-in one.</summary>
    public bool HasSystemFont => _path is not null;

    public Font Get(int pixelSize)
    {
        int size = Math.Clamp(pixelSize, MinSize, MaxSize);
        if (_fonts.TryGetValue(size, out var font)) return font;
        font = Raylib.GetFontDefault();
        if (_path is not null)
        {
            var loaded = Raylib.LoadFontEx(_path, size, Latin1, Latin1.Length);
            if (loaded.Texture.Id != 0 && loaded.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                font = loaded;
            }
        }
        _fonts[size] = font;
        return font;
    }

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
