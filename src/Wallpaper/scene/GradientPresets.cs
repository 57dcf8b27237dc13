/*
 * Holds a fixed table of gradients and hands out copies of their keys. A caller picks a preset by
 * its index and asks for the colour keys and the alpha keys separately, since the two lists differ
 * in length and times. Each call converts the table's private key records into a new array of the
 * engine's stop types, so callers never hold the shared table. Manager.SetColorGradientType checks
 * the index against the count first, then puts both arrays into one Gradient.
 */
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;

namespace Bettascape.Wallpaper.scene;

/// <summary>The twenty built-in colour gradients of the fish particles.</summary>
public static class GradientPresets
{
    /// <summary>
    /// Must equal the number of entries in Presets. SetColorGradientType accepts 0 to Count - 1, so
    /// a larger value here would let an index run past the table, and a smaller one would make the
    /// last presets unreachable.
    /// </summary>
    public const int Count = 20;

    /// <summary>
    /// The position in this list is the preset number, and the stored colour gradient setting
    /// selects by it. Inserting or reordering entries would change what an already stored number
    /// shows; new ones belong at the end. Within an entry the times must rise, because the keys are
    /// copied in the order written and are not sorted.
    /// </summary>
    private static readonly Preset[] Presets =
    [
        // 0
        new(
            [C(0, 24, 113, 0f), C(0, 55, 255, 0.1460746f), C(0, 188, 255, 0.3739986f), C(255, 255, 255, 0.5120317f), C(255, 44, 39, 0.6308232f), C(255, 139, 0, 0.7656519f), C(251, 255, 147, 0.9133288f)],
            [A(1f, 0f), A(1f, 1f)]),
        // 1
        new(
            [C(0, 0, 0, 0f), C(0, 17, 153, 0.07843138f), C(0, 65, 255, 0.3872587f), C(0, 238, 11, 0.4901961f), C(255, 1, 1, 0.589868f), C(255, 142, 0, 0.8888838f), C(0, 0, 0, 1f)],
            [A(1f, 0.004013123f), A(1f, 0.4929885f), A(1f, 1f)]),
        // 2
        new(
            [C(0, 0, 0, 0f), C(255, 153, 0, 0.2384833f), C(240, 240, 240, 0.3284352f), C(236, 104, 0, 0.4019684f), C(197, 4, 0, 0.6486915f), C(0, 0, 0, 1f)],
            [A(0.4313726f, 0f), A(0.4392157f, 1f)]),
        // 3
        new(
            [C(0, 17, 153, 0f), C(0, 65, 255, 0.4328679f), C(255, 205, 0, 0.4877699f), C(255, 1, 1, 0.5430838f), C(255, 142, 0, 1f)],
            [A(1f, 0.004013123f), A(1f, 0.4929885f), A(1f, 1f)]),
        // 4
        new(
            [C(0, 0, 0, 0.001632715f), C(0, 129, 102, 0.3137255f), C(83, 255, 69, 0.5032731f), C(255, 0, 0, 0.6944381f), C(0, 0, 0, 1f)],
            [A(1f, 0f), A(1f, 0.5000076f), A(0.02651501f, 1f)]),
        // 5
        new(
            [C(0, 0, 0, 0.001632715f), C(255, 68, 0, 0.3660181f), C(255, 211, 69, 0.5032731f), C(197, 4, 0, 0.6486915f), C(0, 0, 0, 1f)],
            [A(1f, 0f), A(0.7803922f, 0.5000076f), A(0.02651501f, 1f)]),
        // 6
        new(
            [C(0, 0, 0, 0f), C(51, 2, 101, 0.1468223f), C(58, 74, 149, 0.2985275f), C(46, 128, 151, 0.4665599f), C(159, 124, 62, 0.5644312f), C(92, 18, 93, 0.8205539f), C(0, 0, 0, 1f)],
            [A(1f, 0f), A(0.8156863f, 0.5008163f), A(0.02651501f, 1f)]),
        // 7
        new(
            [C(0, 0, 0, 0f), C(93, 0, 255, 0.3022812f), C(255, 184, 78, 0.5032731f), C(129, 0, 0, 0.6911727f), C(0, 0, 0, 1f)],
            [A(1f, 0f), A(0.6156863f, 0.5000076f), A(1f, 1f)]),
        // 8
        new(
            [C(0, 0, 0, 0f), C(255, 15, 0, 0.3022812f), C(78, 255, 146, 0.5032731f), C(0, 102, 129, 0.6911727f), C(0, 0, 0, 1f)],
            [A(1f, 0f), A(0.6156863f, 0.5000076f), A(1f, 1f)]),
        // 9
        new(
            [C(0, 0, 0, 0f), C(101, 2, 53, 0.332784f), C(198, 0, 255, 0.3817349f), C(8, 145, 172, 0.4975509f), C(39, 0, 197, 0.6639506f), C(24, 18, 93, 0.7716182f), C(0, 0, 0, 1f)],
            [A(1f, 0.02941939f), A(0.8f, 0.5000076f), A(0.02651501f, 1f)]),
        // 10
        new(
            [C(0, 0, 0, 0f), C(255, 205, 0, 0.1029374f), C(255, 0, 0, 0.2352941f), C(167, 255, 0, 0.4084993f), C(16, 255, 0, 0.6339818f), C(0, 18, 108, 0.8856184f), C(0, 0, 0, 1f)],
            [A(0.4078431f, 0f), A(0.4117647f, 1f)]),
        // 11
        new(
            [C(0, 0, 0, 0f), C(255, 0, 0, 0.05719081f), C(251, 255, 0, 0.3937896f), C(0, 42, 91, 0.5817044f), C(2, 69, 0, 0.9395438f), C(0, 0, 0, 1f)],
            [A(0f, 0.004013123f), A(1f, 0.4967269f), A(0f, 1f)]),
        // 12
        new(
            [C(0, 0, 0, 0.001632715f), C(57, 11, 255, 0.3001602f), C(13, 116, 255, 0.3676509f), C(0, 33, 255, 0.5579156f), C(136, 25, 84, 0.7340963f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(0.7058824f, 0.3692836f), A(0.02651501f, 1f)]),
        // 13
        new(
            [C(0, 0, 0, 0.001632715f), C(13, 92, 157, 0.1568628f), C(26, 196, 120, 0.2908522f), C(82, 27, 131, 0.434638f), C(144, 36, 42, 0.5588312f), C(34, 69, 196, 0.7140459f), C(18, 45, 178, 0.8382391f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(0.4235294f, 0.2156863f), A(0.7058824f, 0.509804f), A(0.4703683f, 0.769604f), A(0.02651501f, 1f)]),
        // 14
        new(
            [C(0, 0, 0, 0f), C(58, 112, 200, 0.2434577f), C(12, 9, 255, 0.4274052f), C(255, 177, 89, 0.4991837f), C(12, 4, 129, 0.7471427f), C(97, 13, 39, 0.8091401f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(0.8039216f, 0.5000076f), A(0f, 1f)]),
        // 15
        new(
            [C(0, 0, 0, 0f), C(255, 0, 0, 0.332784f), C(255, 205, 0, 0.5057145f), C(167, 255, 0, 0.5464866f), C(29, 69, 134, 0.6329595f), C(37, 138, 30, 0.7096208f), C(30, 67, 45, 0.8382391f), C(0, 0, 0, 1f)],
            [A(0.4078431f, 0f), A(0.4823529f, 1f)]),
        // 16
        new(
            [C(0, 0, 0, 0.001632715f), C(0, 11, 58, 0.08809033f), C(0, 118, 255, 0.4013123f), C(72, 142, 1, 0.5203937f), C(255, 211, 69, 0.6215305f), C(69, 10, 10, 0.8988632f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(1f, 0.5000076f), A(0.02651501f, 1f)]),
        // 17
        new(
            [C(0, 0, 0, 0.001632715f), C(25, 129, 0, 0.3507286f), C(83, 255, 69, 0.6541542f), C(255, 0, 0, 0.7813993f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(1f, 0.6900435f), A(0.02651501f, 1f)]),
        // 18
        new(
            [C(0, 0, 0, 0.001632715f), C(103, 27, 5, 0.3660181f), C(255, 211, 69, 0.5032731f), C(0, 89, 82, 0.6486915f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(0.7058824f, 0.5000076f), A(0.02651501f, 1f)]),
        // 19
        new(
            [C(0, 0, 0, 0f), C(0, 22, 255, 0.2434577f), C(255, 82, 78, 0.4264744f), C(114, 0, 255, 0.5915007f), C(8, 23, 220, 0.7031052f), C(0, 0, 0, 1f)],
            [A(0f, 0f), A(0.6901961f, 0.5000076f), A(0f, 1f)]),
    ];

    /// <summary>A new list of the colour keys of <paramref name="preset"/>, in time order.</summary>
    public static ColorStop[] CreateColorKeys(int preset)
    {
        // No range check here: a negative index, or one of 20 or more, throws
        // IndexOutOfRangeException.
        var keys = Presets[preset].Colors;
        // A new array on each call, so a caller that changes its keys cannot alter the preset for
        // later calls.
        var result = new ColorStop[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            // Alpha is fixed at 255 because transparency comes from the alpha keys. The second key
            // of preset 0, C(0, 55, 255, 0.1460746f), becomes the opaque colour (0, 55, 255, 255)
            // at time 0.1460746.
            result[i] = new ColorStop(new ByteColor(k.R, k.G, k.B, 255), k.Time);
        }
        return result;
    }

    /// <summary>A new list of the alpha keys of <paramref name="preset"/>, in time order.</summary>
    public static AlphaStop[] CreateAlphaKeys(int preset)
    {
        // The length is independent of the colour list: preset 0 has seven colour keys but two
        // alpha keys, so the two results must not be walked with one index.
        var keys = Presets[preset].Alphas;
        var result = new AlphaStop[keys.Length];
        // Values pass through unchanged as fractions of 1. Preset 4 gives alpha 1 at time 0, 1 at
        // about 0.5 and 0.02651501 at 1, so it fades out in the second half.
        for (int i = 0; i < keys.Length; i++) result[i] = new AlphaStop(keys[i].Alpha, keys[i].Time);
        return result;
    }

    /// <summary>
    /// Channels are bytes from 0 to 255, while the time is a fraction from 0 to 1 and comes last.
    /// </summary>
    private static ColorKey C(byte r, byte g, byte b, float time) => new(r, g, b, time);

    /// <summary>
    /// Alpha comes first, then time. Both are floats, so swapped arguments would still compile and
    /// quietly give a different fade.
    /// </summary>
    private static AlphaKey A(float alpha, float time) => new(alpha, time);

    /// <summary>
    /// Has no alpha of its own; CreateColorKeys adds it.
    /// </summary>
    private readonly record struct ColorKey(byte R, byte G, byte B, float Time);

    private readonly record struct AlphaKey(float Alpha, float Time);

    /// <summary>
    /// The arrays stay writable although the record's properties are not, so a Preset must not
    /// leave this class uncopied.
    /// </summary>
    private sealed record Preset(ColorKey[] Colors, AlphaKey[] Alphas);
}
