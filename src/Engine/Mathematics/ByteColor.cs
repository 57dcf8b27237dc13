namespace Bettascape.Engine.Mathematics;

/// <summary>A colour of four 8-bit channels.</summary>
public readonly record struct ByteColor(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(ByteColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Each channel clamped to 0..1, scaled by 255 and rounded half to even (127.5 gives 128).</summary>
    public static ByteColor FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static explicit operator ByteColor(Color c) => FromColor(c);

    private static byte ToByte(float v)
    {
        // NaN clamps to 0 so that a bad colour never throws on its way to the store.
        if (float.IsNaN(v)) return 0;
        return (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
    }
}
