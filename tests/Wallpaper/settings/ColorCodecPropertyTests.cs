/*
 * Throws random colours, integers and texts at the colour conversions and checks laws that hold
 * for the whole input range. The settings class and the scene manager each have their own packing
 * and parsing, so several properties run both on one input and require equal results. The store
 * integer holds alpha, red, green and blue from the high byte down, while the manager's unsigned
 * form has red in the low byte. Reading a colour through ToColor drops the stored alpha, and
 * argbToColor keeps it.
 */
using System.Globalization;
using Bettascape.Engine.Mathematics;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.scene;
using Bettascape.Wallpaper.settings;
using CsCheck;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

/// <summary>Random inputs for the colour codecs of the settings and the scene manager: they agree, round-trip, and fail only as documented.</summary>
public sealed class ColorCodecPropertyTests
{
    private const long Iterations = 3000;

    private static readonly Gen<ByteColor> ByteColors = Gen.Select(Gen.Byte, Gen.Byte, Gen.Byte, Gen.Byte, (r, g, b, a) => new ByteColor(r, g, b, a));

    // Any float at all, NaN and infinities included: a colour from outside must never throw on its way to the store.
    private static readonly Gen<Color> AnyColors = Gen.Select(Gen.Float, Gen.Float, Gen.Float, Gen.Float, (r, g, b, a) => new Color(r, g, b, a));

    private static readonly Gen<Color> UnitColors = Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[0f, 1f], (r, g, b, a) => new Color(r, g, b, a));

    [Fact]
    public void HexToInt_of_six_digits_is_the_opaque_store_integer() =>
        Gen.Select(Gen.Int[0, 0xFFFFFF], Gen.Bool).Sample((rgb, upper) =>
        {
            // Six padded digits keep small values in the six-digit form: 255 becomes "0000FF" and
            // must parse to 0xFF0000FF.
            var hex = rgb.ToString(upper ? "X6" : "x6", CultureInfo.InvariantCulture);
            Assert.Equal(unchecked((int)0xFF000000) | rgb, AndroidPreferences.HexToInt(hex));
        }, iter: Iterations);

    [Fact]
    public void HexToInt_of_any_text_fails_only_with_a_format_or_overflow_error() =>
        Check.Sample(Gen.OneOf(Gen.String["0123456789abcdefABCDEFxX+- "], Gen.String), text =>
        {
            // Each parser has its own try, so a refusal by the first does not skip the second.
            // Another exception type escapes the filter and fails the property.
            try { AndroidPreferences.HexToInt(text); }
            catch (Exception ex) when (ex is FormatException or OverflowException) { }
            try { Manager.HexToInt(text); }
            catch (Exception ex) when (ex is FormatException or OverflowException) { }
        }, iter: Iterations);

    [Fact]
    public void A_store_integer_reads_as_its_colour_bytes_and_always_opaque() =>
        Check.Sample(Gen.Int, v =>
        {
            var c = AndroidPreferences.ToColor(v);
            // The shift copies the sign bit of a negative integer downwards, and the mask removes
            // those copies.
            Assert.Equal(((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF, 255), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
            Assert.Equal(v | unchecked((int)0xFF000000), AndroidPreferences.ColorToInt(c));
            Assert.Equal(c, Manager.ToColor(v));
        }, iter: Iterations);

    [Fact]
    public void ColorToInt_packs_alpha_red_green_blue_and_argbToColor_unpacks_them() =>
        Check.Sample(ByteColors, c =>
        {
            var packed = AndroidPreferences.ColorToInt(c);
            // Comparing as bytes removes the float error of dividing by 255 and multiplying back.
            Assert.Equal(ByteColor.FromColor(VESK.argbToColor(packed)), c);
            Assert.Equal(new ByteColor(c.R, c.G, c.B, 255), AndroidPreferences.ToColor(packed));
        }, iter: Iterations);

    [Fact]
    public void The_manager_and_the_settings_pack_any_colour_to_the_same_integer_without_failing() =>
        Check.Sample(AnyColors, color =>
        {
            var bytes = ByteColor.FromColor(color);
            var hex = Manager.ToHexString(color);
            Assert.Matches("^[0-9A-F]{8}$", hex);
            Assert.Equal(AndroidPreferences.ColorToInt(bytes), Manager.ColorToInt(color));
            Assert.Equal(Manager.ColorToInt(color), Manager.HexToInt(hex));
        }, iter: Iterations);

    [Fact]
    public void A_colour_saved_to_the_store_reads_back_within_half_a_byte_step_and_opaque() =>
        Check.Sample(UnitColors, color =>
        {
            Color back = AndroidPreferences.ToColor(AndroidPreferences.ColorToInt(ByteColor.FromColor(color)));
            // Rounding to the nearest of 255 steps moves a channel by at most 0.5/255, about
            // 0.00196; the extra millionth absorbs float error.
            const float halfStep = 0.5f / 255f + 1e-6f;
            Assert.InRange(MathF.Abs(back.R - color.R), 0f, halfStep);
            Assert.InRange(MathF.Abs(back.G - color.G), 0f, halfStep);
            Assert.InRange(MathF.Abs(back.B - color.B), 0f, halfStep);
            Assert.Equal(1f, back.A);
        }, iter: Iterations);

    [Fact]
    public void The_manager_unpacks_any_ABGR_integer_and_scales_any_short_without_failing() =>
        Check.Sample(Gen.UInt, v =>
        {
            var c = Manager.UIntToColor(v);
            // An alpha of 128 or more makes the shifted int negative, and the cast to uint
            // restores the same bits.
            Assert.Equal(v, (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24)));
            // The mask keeps the input to 16 bits, the range for which a result from 0 to 1 is
            // expected.
            Assert.InRange(Manager.ToFloat(v & 0xFFFF), 0f, 1f);
        }, iter: Iterations);
}
