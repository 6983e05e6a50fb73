using static Verdigo.Engine.Tests.Audio.AudioTestKit;

namespace Verdigo.Engine.Tests.Audio;

/// <summary>
/// OGG streams as a damaged download or cache file leaves them. The two damaged fixtures are the game's own music
/// tracks cut short, with the blocks a fuzzer corrupted: as they are, the decoder spins on them for ever (one in
/// its page reader, one in its sample reader).
/// </summary>
[Collection("Engine")]
public sealed class DamagedOggTests : EngineFixture
{
    /// <summary>A guard against a decode that never returns, not a measure: it fails the test rather than hang the run.</summary>
    private static T Within<T>(Func<T> decode)
    {
        var work = Task.Run(decode);
        Assert.True(work.Wait(TimeSpan.FromSeconds(60)), "the decode returns");
        return work.Result;
    }

    [Theory]
    [InlineData("damaged-gameplay1.ogg", "page 2 is cut short")]
    [InlineData("damaged-gameplay2.ogg", "page 0 is cut short")]
    public void ADamagedTrack_IsRefusedAtOnce_NotDecodedForEver(string fixture, string fault)
    {
        var bytes = File.ReadAllBytes(FixturePath(fixture));
        var e = Within(() => Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("track", bytes)));
        Assert.Equal("track: not a readable OGG Vorbis stream (" + fault + ").", e.Message);
    }

    [Fact]
    public void AStreamCutShort_OrWithOneByteChanged_IsRefused_AndAWholeOneDecodes()
    {
        var whole = File.ReadAllBytes(FixturePath("tone440-stereo.ogg"));
        Assert.True(Within(() => AudioClip.FromBytes("tone", whole)).samples > 10000);

        var cut = whole[..^100];
        Assert.Contains("is cut short", Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("tone", cut)).Message);
        var changed = (byte[])whole.Clone();
        changed[whole.Length - 50] ^= 0x10;
        Assert.Contains("its checksum does not match", Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("tone", changed)).Message);
        var trailing = (byte[])[.. whole, .. "junk"u8];
        Assert.Contains("no page at byte " + whole.Length, Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("tone", trailing)).Message);
    }

    [Fact]
    public void ADecodeOverItsTimeBudget_GivesUp()
    {
        var whole = File.ReadAllBytes(FixturePath("tone440-stereo.ogg"));
        OggDecoder.TimeBudgetSeconds = 0;
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("tone", whole));
        Assert.Equal("tone: not decoded within 0 s.", e.Message);
    }
}
