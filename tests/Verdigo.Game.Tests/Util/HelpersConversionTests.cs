using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersConversionTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void VersionString_IsTheBuildThatBucketTestMinimumsAreMeasuredAgainst()
    {
        var parts = Helpers.VersionString.Split('.').Select(int.Parse).ToArray();
        Assert.Equal(3, parts.Length);
        Assert.True(BucketTests.VersionAdmits(Helpers.VersionString), "the running version reaches its own minimum");
        Assert.False(BucketTests.VersionAdmits(parts[0] + "." + parts[1] + "." + (parts[2] + 1)), "the next patch is above it");
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("255,128,0", 255, 128, 0, 255)]
    [InlineData("255, 128, 0", 255, 128, 0, 255)]
    [InlineData("FF800080", 255, 128, 0, 128)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("10,20,30", 10, 20, 30, 255)]
    [InlineData("10,2,3", 10, 2, 3, 255)]
    [InlineData("0.5,255,0,99", 0.5, 255, 0, 255)]
    public void StringToColor_ReadsAllThreeForms(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), Helpers.StringToColor(text));
        Assert.Empty(_host.Messages(LogType.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("GGGGGG")]
    [InlineData("1,2")]
    [InlineData("red,green,blue")]
    public void StringToColor_OfOtherText_LogsAndGivesMagenta(string text)
    {
        Assert.Equal(new Color(1, 0, 1), Helpers.StringToColor(text));
        Assert.Contains("Cannot read the colour " + text, _host.Messages(LogType.Error));
    }

    public static TheoryData<object?, int> Int32Cases => new()
    {
        { null, 0 },
        { 7, 7 },
        { 7L, 7 },
        { (byte)200, 200 },
        { 2.5, 2 },
        { 3.5, 4 },
        { -2.5, -2 },
        { -3.5f, -4 },
        { 2.6f, 3 },
        { 0.5m, 0 },
        { 1.5m, 2 },
        { true, 1 },
        { "42", 42 },
        { "-17", -17 },
        { "2.5", 2 },
        { "3.5", 4 },
        { " 12 ", 12 },
        { "abc", 0 },
        { "", 0 },
        { new object(), 0 },
    };

    [Theory]
    [MemberData(nameof(Int32Cases))]
    public void ToInt32_RoundsHalvesToEven_AndReadsNumericText(object? value, int expected)
    {
        Assert.Equal(expected, Helpers.ToInt32(value));
    }

    [Theory]
    [InlineData(3e9)]
    [InlineData("3000000000")]
    [InlineData(double.NaN)]
    public void ToInt32_OutOfRange_Throws(object value)
    {
        Assert.Throws<OverflowException>(() => Helpers.ToInt32(value));
    }

    [Fact]
    public void ToList_GivesTheComponentsInOrder()
    {
        Assert.Equal([1f, -2f, 3.5f], Helpers.ToList(new Vector3(1, -2, 3.5f)));
        Assert.Equal([4f, 5f], Helpers.ToList(new Vector2(4, 5)));
    }

    [Theory]
    [InlineData("hello world", "Hello world")]
    [InlineData("hELLO", "HELLO")]
    [InlineData("Already", "Already")]
    [InlineData("1abc", "1abc")]
    [InlineData("i", "I")]
    [InlineData("", "")]
    public void ToUpperFirstLetter_ChangesOnlyTheFirstCharacter(string text, string expected)
    {
        Assert.Equal(expected, Helpers.ToUpperFirstLetter(text));
    }
}
