/*
 * Pairs a pixel array with its name and size, checked once on construction; the properties have no
 * setters.
 */
namespace Bettascape.Engine.Rendering;

/// <summary>An RGBA8 image made in code (a scale pattern, a soft dot).</summary>
public sealed class TextureData
{
    public TextureData(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, but is {width}x{height}.");
        // Four bytes per pixel and no row padding: a 2x2 image needs exactly 16.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{nameof(rgba)} must hold {width * height * 4} bytes, but holds {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller show here.
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
