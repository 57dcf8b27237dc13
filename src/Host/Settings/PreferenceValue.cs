/*
 * Holds one preference value of any supported type as a type tag, a number and a text. Bool, int
 * and float share the number field, and a text leaves it at 0. The accessors do not check the tag,
 * so callers look at Type before they read one. The default struct has type None and prints as an
 * empty text.
 */
using System.Globalization;

namespace Bettascape.Host.Settings;

/// <summary>A typed preference value (bool, 32-bit int, 32-bit float or text).</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    /// <summary>
    /// A bool is 1 or 0, an int is itself, and a float is its bit pattern: 1.5 is kept as
    /// 1069547520 (0x3FC00000), not rounded to a whole number.
    /// </summary>
    private readonly long _number;

    private PreferenceValue(PreferenceType type, long number, string? text)
    {
        Type = type;
        _number = number;
        Text = text;
    }

    public PreferenceType Type { get; }

    public bool Bool => _number != 0;

    public int Int => (int)_number;

    public float Float => BitConverter.Int32BitsToSingle((int)_number);

    /// <summary>The text of a text value; null for the other types (and for a stored null text).</summary>
    public string? Text { get; }

    public static PreferenceValue FromBool(bool value) => new(PreferenceType.Bool, value ? 1 : 0, null);

    public static PreferenceValue FromInt(int value) => new(PreferenceType.Int, value, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceType.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceValue FromString(string? value) => new(PreferenceType.String, 0, value);

    /// <summary>
    /// Floats compare by their bits, so 0 and -0 differ and a NaN equals one with the same bits.
    /// </summary>
    public bool Equals(PreferenceValue other) =>
        Type == other.Type && _number == other._number && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Type, _number, Text);

    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);

    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);

    public override string ToString() => Type switch
    {
        PreferenceType.Bool => Bool ? "true" : "false",
        PreferenceType.Int => Int.ToString(CultureInfo.InvariantCulture),
        PreferenceType.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        PreferenceType.String => Text ?? "null",
        _ => "",
    };
}
