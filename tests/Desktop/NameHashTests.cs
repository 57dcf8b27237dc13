/*
 * Checks NameHash's SHA-256 in two ways: against the platform's own implementation on bytes of
 * many lengths, and against fixed digests of known texts. The last test covers how text becomes
 * bytes and how the hex is shortened.
 */
using System.Security.Cryptography;
using System.Text;
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class NameHashTests
{
    // Lengths around the block (64 bytes) and the padding's edge (55 and 56: one block or two).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    public void Digest_is_the_standard_one(int length)
    {
        var data = new byte[length];
        // Seeded with the length, so a failing case gets the same bytes on each run.
        new Random(length).NextBytes(data);
        Assert.Equal(SHA256.HashData(data), NameHash.Sha256(data));
    }

    /// <summary>
    /// All 64 digits are compared. The longest text is 56 bytes, so its padding spills into a
    /// second block.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_digests(string text, string hex) =>
        Assert.Equal(hex, NameHash.Sha256Hex(text, 64));

    [Fact]
    public void Text_is_hashed_as_utf8_and_cut_to_the_digits_asked()
    {
        const string text = "/home/ünïcode/prefs.json";
        // The cut keeps the leading 32 digits; the accented letters take two bytes each in UTF-8,
        // so another encoding would show.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32], NameHash.Sha256Hex(text, 32));
        // A digest has only 64 hex digits.
        Assert.Throws<ArgumentOutOfRangeException>(() => NameHash.Sha256Hex(text, 65));
    }
}
