/*
 * Feeds generated values through the bridge's list, number and colour conversions. List tests call
 * encode and decode directly, while float tests send a scroll message to the bridge object and
 * read what the recording listener received. The harness and listener are created anew for each
 * test, and the constructor registers the listener first because a scroll message without one is
 * not parsed. Samples that use the bridge's shared state stay on one thread.
 */
using System.Globalization;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using CsCheck;
using Xunit;

namespace Bettascape.Tests.Wallpaper.bridge;

/// <summary>Random inputs for the bridge's text and colour conversions: round trips hold, and nothing fails but the documented errors.</summary>
[Collection("Wallpaper statics")]
public sealed class VeskConversionPropertyTests : IDisposable
{
    // encode shares one builder, so every sample runs on one thread.
    private const int Threads = 1;
    private const long Iterations = 3000;

    // Texts made mostly of the counted list's own characters hit its structure far more often than random Unicode.
    private static readonly Gen<string> StructuredText = Gen.OneOf(
        Gen.String["0123456789:-+ ,.eEnul"],
        Gen.String,
        Gen.Int[0, 12].SelectMany(n => Gen.Int[-2, 30].Array[n].Select(lens =>
            n.ToString(CultureInfo.InvariantCulture) + ":" + string.Concat(lens.Select(l => l.ToString(CultureInfo.InvariantCulture) + ":")) + new string('x', 20))));

    /// <summary>
    /// One-element lists are left out because encode returns the bare element without a count, so
    /// decoding it need not give the list back.
    /// </summary>
    private static readonly Gen<string?[]> Lists = Gen.String.Null(0.1).Array[0, 8].Where(a => a.Length != 1);

    // The number parsers are private to the bridge: integers are read as the counted list's
    // lengths, decimals as the host's scroll message, which reaches the listener.
    private readonly BridgeHarness _h = new();
    private readonly RecordingListener _listener = new();

    public VeskConversionPropertyTests() => VESK.setVESKListener(_listener);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Earlier values are cleared first, so the single value found belongs to this message; a parse
    /// failure passes through to the caller.
    /// </summary>
    private float Scroll(string text)
    {
        _listener.RawFloats.Clear();
        _h.BridgeObject.DeliverMessage("onScrollChanged", text);
        return Assert.Single(_listener.RawFloats);
    }

    [Fact]
    public void decode_gives_back_every_list_of_other_than_one_element_with_absent_ones_as_null_text() =>
        Check.Sample(Lists, list =>
        {
            // An absent element is written as the text null, so it comes back as that text and not
            // as a null reference.
            var expected = list.Select(e => e ?? "null").ToArray();
            Assert.Equal(expected, VESK.decode(VESK.encode(list)));
        }, iter: Iterations, threads: Threads);

    [Fact]
    public void encode_of_one_element_is_that_element() =>
        Check.Sample(Gen.String.Null(0.1), e => Assert.Equal(e, VESK.encode([e])), iter: Iterations, threads: Threads);

    /// <summary>
    /// The structured texts include near-valid lists such as "2:3:-1:" followed by twenty x, where
    /// a negative or too large length must end in a listed error. Any other exception type fails
    /// the sample.
    /// </summary>
    [Fact]
    public void decode_of_any_text_returns_a_list_or_fails_only_with_the_documented_errors() =>
        Check.Sample(StructuredText, text =>
        {
            try
            {
                var list = VESK.decode(text);
                Assert.NotNull(list);
                // Elements are cut from the text itself, so together they never exceed it.
                Assert.True(list.Sum(e => e.Length) <= text.Length);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentOutOfRangeException)
            {
            }
        }, iter: Iterations * 3, threads: Threads);

    /// <summary>
    /// A sample such as "1: +7 :" followed by forty x must decode to one element of length 7.
    /// Lengths stop at 40 so that the text always holds enough characters.
    /// </summary>
    [Fact]
    public void The_counted_lists_lengths_read_back_every_length_written_in_decimal_with_padding_and_sign() =>
        Gen.Select(Gen.Int[0, 40], Gen.String[" \t"], Gen.Bool).Sample((v, pad, plus) =>
        {
            var text = "1:" + pad + (plus ? "+" : "") + v.ToString(CultureInfo.InvariantCulture) + pad + ":" + new string('x', 40);
            Assert.Equal(v, VESK.decode(text)![0].Length);
        }, iter: Iterations, threads: Threads);

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void parseFloat_reads_back_every_finite_float_whatever_the_current_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Check.Sample(Gen.Float.Where(float.IsFinite), v =>
            {
                // The text is written in the invariant culture with round-trip digits, so a
                // difference can only come from how the bridge reads it.
                var back = Scroll(v.ToString("R", CultureInfo.InvariantCulture));
                // The sign of zero is not part of this check.
                Assert.Equal(v == 0 ? 0f : v, back);
            }, iter: Iterations, threads: Threads);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_scroll_message_of_any_text_gives_a_number_or_fails_only_with_a_format_error() =>
        Check.Sample(StructuredText, text =>
        {
            // NaN is accepted only when the text itself spells it; a format error is the other
            // allowed outcome.
            try { Assert.False(float.IsNaN(Scroll(text)) && !text.Contains("NaN", StringComparison.Ordinal)); }
            catch (FormatException) { }
        }, iter: Iterations * 3, threads: Threads);

    [Fact]
    public void argbToColor_keeps_every_byte_exactly() =>
        Check.Sample(Gen.Int, argb =>
        {
            var c = VESK.argbToColor(argb);
            static int Byte(float f)
            {
                Assert.InRange(f, 0f, 1f);
                return (int)MathF.Round(f * 255f);
            }
            // Each channel is scaled back to 0 to 255 and packed with alpha on top: opaque black
            // gives alpha 1 and the rest 0, which packs to 0xFF000000 again.
            var packed = (Byte(c.A) << 24) | (Byte(c.R) << 16) | (Byte(c.G) << 8) | Byte(c.B);
            Assert.Equal(argb, packed);
        }, iter: Iterations);
}
