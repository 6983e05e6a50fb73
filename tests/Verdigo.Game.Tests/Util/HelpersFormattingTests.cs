using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersFormattingTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0, "0.00", "0")]
    [InlineData(5f, 5f, 0, "5.00", "5")]
    [InlineData(-0.4f, 0f, 0, "0.00", "0")]
    [InlineData(2.5f, 2f, 0, "2.00", "2")]
    [InlineData(42f, 42f, 0, "42.0", "42")]
    [InlineData(999.4f, 999f, 0, "999", "999")]
    [InlineData(999.5f, 1f, 3, "1.00K", "1K")]
    [InlineData(1234f, 1.23f, 3, "1.23K", "1.23K")]
    [InlineData(1235f, 1.24f, 3, "1.24K", "1.24K")]
    [InlineData(12345f, 12.3f, 3, "12.3K", "12.3K")]
    [InlineData(123456f, 123f, 3, "123K", "123K")]
    [InlineData(1234567f, 1.23f, 6, "1.23M", "1.23M")]
    [InlineData(9996f, 10f, 3, "10.0K", "10K")]
    // The width goes by the number itself: every negative is below 10.
    [InlineData(-99f, -99f, 0, "-99.00", "-99")]
    [InlineData(-50f, -50f, 0, "-50.00", "-50")]
    [InlineData(-999f, -1f, 3, "-1.00K", "-1K")]
    [InlineData(-1234f, -1.2f, 3, "-1.20K", "-1.2K")]
    [InlineData(-1256f, -1.3f, 3, "-1.30K", "-1.3K")]
    [InlineData(-12345f, -12f, 3, "-12.00K", "-12K")]
    [InlineData(1099511627776f, 1.1f, 12, "1.10T", "1.1T")]
    [InlineData(3e38f, 300f, 36, "300GG", "300GG")]
    public void SigFigs_KeepsThreeFiguresAndAPowerOfAThousand(float value, float significance, int power, string padded, string shortest)
    {
        var n = Helpers.SigFigs(value);
        Assert.Equal(significance, n.significance);
        Assert.Equal(power, n.power);
        Assert.Equal(padded, n.ToStringPadded());
        Assert.Equal(shortest, n.ToString());
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(3, "K")]
    [InlineData(6, "M")]
    [InlineData(9, "B")]
    [InlineData(12, "T")]
    [InlineData(15, "Q")]
    [InlineData(18, "AA")]
    [InlineData(21, "BB")]
    [InlineData(24, "CC")]
    [InlineData(27, "DD")]
    [InlineData(30, "EE")]
    [InlineData(33, "FF")]
    [InlineData(36, "GG")]
    public void EachPowerOfAThousand_IsShownWithItsSuffix(int power, string suffix)
    {
        var n = Helpers.SigFigs(5f * MathF.Pow(10, power));
        Assert.Equal(power, n.power);
        Assert.Equal("5" + suffix, n.ToString());
        Assert.Equal("5.00" + suffix, n.ToStringPadded());
    }

    [Theory]
    [InlineData(0f, 2, "0S")]
    [InlineData(-5f, 2, "0S")]
    [InlineData(0.4f, 2, "0S")]
    [InlineData(59f, 2, "59S")]
    [InlineData(60f, 2, "1M")]
    [InlineData(3600f, 3, "1H")]
    [InlineData(3661f, 2, "1H 1M")]
    [InlineData(3661f, 3, "1H 1M 1S")]
    [InlineData(90061f, 2, "1D 1H")]
    [InlineData(90061f, 4, "1D 1H 1M 1S")]
    [InlineData(86401f, 2, "1D 1S")]
    [InlineData(172800f, 1, "2D")]
    [InlineData(3598.5f, 2, "59M 58S")]
    [InlineData(3599.5f, 2, "1H")]
    [InlineData(3600.5f, 2, "1H")]
    [InlineData(3661f, 0, "1H")]
    public void TimeToHuman_WritesUpToTheGivenPartsOfPresentUnits(float seconds, int parts, string expected)
    {
        Assert.Equal(expected, Helpers.TimeToHuman(seconds, parts));
    }

    [Fact]
    public void TimeToHuman_ReturnsTheCachedTextForTheSameArguments()
    {
        var first = Helpers.TimeToHuman(3661f, 2);
        Assert.Same(first, Helpers.TimeToHuman(3661f, 2));
        Assert.Equal("1H 1M 1S", Helpers.TimeToHuman(3661f, 3));
        Assert.Equal("0S", Helpers.TimeToHuman(0f, 2));
        Assert.Same(Helpers.TimeToHuman(0f, 2), Helpers.TimeToHuman(0f, 2));
        Assert.Equal("0S", Helpers.TimeToHuman(-1f, -1));
    }

    [Theory]
    [InlineData("", "", 0)]
    [InlineData("", "abc", 3)]
    [InlineData("abc", "", 3)]
    [InlineData("kitten", "sitting", 3)]
    [InlineData("flaw", "lawn", 2)]
    [InlineData("Level", "level", 1)]
    [InlineData("abc", "abc", 0)]
    [InlineData("ab", "ba", 2)]
    public void LevenshteinDistance_CountsSingleCharacterEdits(string s, string t, int expected)
    {
        Assert.Equal(expected, Helpers.LevenshteinDistance(s, t));
        Assert.Equal(expected, Helpers.LevenshteinDistance(t, s));
    }

    [Theory]
    [InlineData("spinner", new[] { "spin", "spinners", "spinnerX" }, 1)]
    [InlineData("cube", new[] { "cub", "cube", "tube" }, 1)]
    [InlineData("cube", new[] { "cub", "tube", "cubes" }, 1)]
    [InlineData("abcdef", new[] { "ab", "abc" }, 0)]
    [InlineData("abc", new string[0], 0)]
    [InlineData("zzz", new[] { "ab", "zzzz", "azzz" }, 1)]
    public void FindClosestMatchStringIndex_SkipsShortEntries_AndKeepsTheEarlierOnATie(string s, string[] list, int expected)
    {
        Assert.Equal(expected, Helpers.FindClosestMatchStringIndex(s, list));
    }
}
