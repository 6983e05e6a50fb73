using System.Text;

namespace Verdigo.Json.Tests;

public class JsonParseErrorTests
{
    public static TheoryData<string, string> Malformed => new()
    {
        { "empty", "" },
        { "only whitespace", " \n\t " },
        { "truncated object", """{"a": 1""" },
        { "truncated array", "[1, 2" },
        { "truncated string", "\"abc" },
        { "truncated literal", "tru" },
        { "trailing garbage", """{"a": 1}x""" },
        { "two values", "[1] [2]" },
        { "bad escape", """["\x"]""" },
        { "short unicode escape", "\"\\u12\"" },
        { "raw control character in string", "\"a\u0001b\"" },
        { "trailing comma", "[1, 2,]" },
        { "comment", "// note\n1" },
        { "single quotes", "{'a': 1}" },
        { "unquoted key", "{a: 1}" },
        { "leading zero", "01" },
        { "lone minus", "-" },
        { "number too large for a double", "1e400" },
        { "NaN literal", "NaN" },
        { "missing colon", """{"a" 1}""" },
        { "too deep", new string('[', 300) + new string(']', 300) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedText_ThrowsJsonParseException_WithAPosition(string what, string text)
    {
        var e = Assert.Throws<JsonParseException>(() => Engine.Json.Parse(text));

        Assert.True(e.LineNumber >= 1 && e.BytePositionInLine >= 1, $"{what}: expected a 1-based position, got {e.LineNumber}:{e.BytePositionInLine}");
        Assert.InRange(e.ByteOffset, 0, Encoding.UTF8.GetByteCount(text));
        Assert.Contains($"line {e.LineNumber}, byte {e.BytePositionInLine}", e.Message);
        Assert.DoesNotContain("LineNumber", e.Reason); // the underlying reader's own position is cut, ours stands in the message
    }

    [Theory]
    [InlineData("", "the text holds no JSON value")]
    [InlineData(" \n\t ", "the text holds no JSON value")]
    [InlineData("{\"a\": 1", "the text ends before the value is complete")]
    [InlineData("[1, 2", "the text ends before the value is complete")]
    [InlineData("[1e400]", "the number 1e400 is too large for a double")]
    public void TheReason_SaysWhatIsWrong(string text, string reason)
    {
        Assert.Equal(reason, Assert.Throws<JsonParseException>(() => Engine.Json.Parse(text)).Reason);
    }

    public static TheoryData<string, byte[]> InvalidUtf8 => new()
    {
        { "stray byte in a string", [(byte)'"', 0xFF, (byte)'"'] },
        { "overlong encoding", [(byte)'"', 0xC0, 0xAF, (byte)'"'] },
        { "truncated sequence", [(byte)'[', (byte)'"', 0xE6, 0x97, (byte)'"', (byte)']'] },
        { "encoded surrogate", [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'] },
        { "invalid key", [(byte)'{', (byte)'"', 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "invalid byte outside strings", [(byte)'[', 0xFF, (byte)']'] },
        { "stray byte beside an escaped lone surrogate", [(byte)'"', 0xFF, .."\\ud800\""u8] },
    };

    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public void InvalidUtf8_ThrowsJsonParseException(string what, byte[] utf8)
    {
        var e = Assert.Throws<JsonParseException>(() => Engine.Json.Parse(utf8));

        Assert.True(e.ByteOffset is >= 0 and <= 2, $"{what}: expected the error at the token that holds the bad bytes, got offset {e.ByteOffset}");
    }

    [Theory]
    [InlineData("[1,\n 2,\n x]", 3, 2)]
    [InlineData("{\"a\": 1}x", 1, 9)]
    [InlineData("\n\n  [1,]", 3, 6)]
    [InlineData("[\"Größe\", x]", 1, 13)]
    public void ThePosition_NamesTheLineAndByteWhereTheTextGoesWrong(string text, long line, long byteInLine)
    {
        var e = Assert.Throws<JsonParseException>(() => Engine.Json.Parse(text));

        Assert.Equal((line, byteInLine), (e.LineNumber, e.BytePositionInLine));
    }

    [Fact]
    public void AnUnpairedSurrogateInTheString_IsAnError()
    {
        var e = Assert.Throws<JsonParseException>(() => Engine.Json.Parse("[\"a\uD800\"]"));

        Assert.Contains("unpaired surrogate", e.Message);
        Assert.Equal(3, e.ByteOffset);
    }

    [Fact]
    public void TheOffset_CountsAByteOrderMark()
    {
        var e = Assert.Throws<JsonParseException>(() => Engine.Json.Parse([0xEF, 0xBB, 0xBF, (byte)'[', (byte)'x', (byte)']']));

        Assert.Equal(4, e.ByteOffset);
        Assert.Equal(5, e.BytePositionInLine);
        Assert.Equal(4, Assert.Throws<JsonParseException>(() => Engine.Json.Parse([0xEF, 0xBB, 0xBF, (byte)'[', (byte)'"', 0xFF, (byte)'"', (byte)']'])).ByteOffset);
        Assert.Equal(5, Assert.Throws<JsonParseException>(() => Engine.Json.ParseObject([0xEF, 0xBB, 0xBF, (byte)' ', (byte)'\n', (byte)'[', (byte)']'])).ByteOffset);
    }
}
