namespace Bettascape.Host.Settings;

/// <summary>One colour stop of a choice's swatch: 0xRRGGBB at a time in 0..1.</summary>
public readonly record struct SwatchStop(int Rgb, float Time)
{
    public byte R => (byte)(Rgb >> 16);

    public byte G => (byte)(Rgb >> 8);

    public byte B => (byte)Rgb;
}
