using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersEncodingTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless(new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc));

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5_MatchesThePublishedVectors_AlsoWhenTheHasherIsReused(string text, string digest)
    {
        Assert.Equal(digest, Helpers.MD5(text));
        Assert.Equal(digest, Helpers.MD5(text));
    }

    [Fact]
    public void MD5_HashesUtf8Bytes()
    {
        // "é" is C3 A9 in UTF-8; the digest of those two bytes.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0xC3, 0xA9 })), Helpers.MD5("é"));
    }

    [Fact]
    public void MD5_FromManyThreadsAtOnce_StaysCorrect()
    {
        var results = new string[64];
        Parallel.For(0, results.Length, i => results[i] = Helpers.MD5("message digest"));
        Assert.All(results, r => Assert.Equal("f96b697d7cb7938d525a2f31aaf161d0", r));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    [InlineData("ü€", "w7zigqw=")]
    public void Base64_EncodesAndDecodesThePublishedVectors(string plain, string encoded)
    {
        Assert.Equal(encoded, Helpers.Base64Encode(plain));
        Assert.Equal(plain, Helpers.Base64Decode(encoded));
    }

    [Fact]
    public void Base64_LongTextHasNoLineBreaks()
    {
        var encoded = Helpers.Base64Encode(new string('x', 300));
        Assert.DoesNotContain('\n', encoded);
        Assert.Equal(400, encoded.Length);
    }

    [Theory]
    [InlineData("Zm9v!")]
    [InlineData("Zm9")]
    [InlineData("not base64")]
    public void Base64Decode_OfInvalidText_ThrowsFormatException(string text)
    {
        Assert.Throws<FormatException>(() => Helpers.Base64Decode(text));
    }

    [Fact]
    public void UnixSystemTime_ReadsTheEngineClock_WithFractions()
    {
        var start = new DateTimeOffset(2024, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(start, Helpers.UnixSystemTime, 6);
        _host.Step(0.5);
        Assert.Equal(start + 0.5, Helpers.UnixSystemTime, 3);
    }
}
