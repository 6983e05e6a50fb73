using System.Globalization;
using System.Text;

namespace Verdigo.Json.Tests;

public class JsonReadTests
{
    [Fact]
    public void Parse_BuildsTheValueModel_WithKeysInOrderOfAppearance()
    {
        var value = Engine.Json.Parse("""{"z": "text", "a": [1, 2.5, true, false, null], "m": {"inner": -7}}""");

        var obj = Assert.IsType<OrderedDictionary<string, object?>>(value);
        Assert.Equal(["z", "a", "m"], obj.Keys);
        Assert.Equal("text", obj["z"]);
        var list = Assert.IsType<List<object?>>(obj["a"]);
        Assert.Equal([1L, 2.5, true, false, null], list);
        Assert.IsType<long>(list[0]);
        Assert.IsType<double>(list[1]);
        var inner = Assert.IsType<OrderedDictionary<string, object?>>(obj["m"]);
        Assert.Equal(-7L, inner["inner"]);
    }

    [Fact]
    public void ARepeatedKey_KeepsItsFirstPosition_AndTakesTheLaterValue()
    {
        var obj = Engine.Json.ParseObject("""{"a": 1, "b": 2, "a": 3}""");

        Assert.Equal(["a", "b"], obj.Keys);
        Assert.Equal(3L, obj["a"]);
    }

    public static TheoryData<string, object> Numbers => new()
    {
        { "0", 0L },
        { "-0", 0L },
        { "42", 42L },
        { "-1000000", -1000000L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808.0 },
        { "-123456789012345678901234567890", -1.2345678901234568E+29 },
        { "1.0", 1.0 },
        { "2.5", 2.5 },
        { "1e2", 100.0 },
        { "1E+2", 100.0 },
        { "-1.5e-7", -1.5e-7 },
        { "0.1", 0.1 },
        { "1.7976931348623157e308", double.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersWithoutPointOrExponent_AreLongsIfTheyFit_AndDoublesOtherwise(string text, object expected)
    {
        var value = Engine.Json.Parse(text);

        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void DecimalsOfEveryLength_ReadAsTheNearestDouble()
    {
        var random = new Random(99);
        for (var i = 0; i < 5000; i++)
        {
            var digits = string.Concat(Enumerable.Range(0, random.Next(1, 19)).Select(_ => (char)('0' + random.Next(10))));
            var point = random.Next(digits.Length);
            var text = (random.Next(2) == 0 ? "-" : "") + (point == 0 ? "0" : digits[..point].TrimStart('0').PadLeft(1, '0')) + "." + digits[point..];

            var value = Assert.IsType<double>(Engine.Json.Parse(text));

            Assert.Equal(double.Parse(text, CultureInfo.InvariantCulture), value);
        }
    }

    [Fact]
    public void NegativeZeroWithAPoint_StaysANegativeDouble()
    {
        var value = Assert.IsType<double>(Engine.Json.Parse("-0.0"));

        Assert.True(double.IsNegative(value), "expected the sign of -0.0 to survive");
    }

    [Theory]
    [InlineData(@"""a\""b\\c\/d""", "a\"b\\c/d")]
    [InlineData(@"""\b\f\n\r\t""", "\b\f\n\r\t")]
    [InlineData(@"""\u00e9\u00C9\u65e5""", "éÉ日")]
    [InlineData(@"""\ud83d\ude00""", "😀")]
    [InlineData("\"Größe 日本語 😀\"", "Größe 日本語 😀")]
    public void Strings_AreUnescapedAndDecoded(string text, string expected)
    {
        Assert.Equal(expected, Engine.Json.Parse(text));
        Assert.Equal(expected, Engine.Json.Parse(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void EscapedAndNonAsciiKeys_AreReadLikeValues()
    {
        var obj = Engine.Json.ParseObject("""{"\u0041b": 1, "Größe": 2, "Ab": 3}""");

        Assert.Equal(["Ab", "Größe"], obj.Keys);
        Assert.Equal(3L, obj["Ab"]);
        Assert.Equal(2L, obj["Größe"]);
    }

    [Fact]
    public void ManyDistinctKeys_EachKeepTheirOwnValue_AcrossParses()
    {
        // Enough keys to overflow the reader's key cache, parsed twice so the second parse reads from it.
        var text = "{" + string.Join(",", Enumerable.Range(0, 3000).Select(i => $"\"k{i}\":{i}")) + "}";

        for (var round = 0; round < 2; round++)
        {
            var obj = Engine.Json.ParseObject(text);
            Assert.Equal(3000, obj.Count);
            var i = 0;
            foreach (var (key, value) in obj)
            {
                Assert.Equal("k" + i, key);
                Assert.Equal((long)i, value);
                i++;
            }
        }
    }

    [Fact]
    public void AByteOrderMarkAndSurroundingWhitespace_AreSkipped()
    {
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(" \r\n\t[1] \n")).ToArray();

        Assert.Equal([1L], Assert.IsType<List<object?>>(Engine.Json.Parse(bytes)));
        Assert.Equal([1L], Assert.IsType<List<object?>>(Engine.Json.Parse("\uFEFF[1]")));
    }

    [Fact]
    public void DeepNesting_IsReadUpToTheLimit()
    {
        var depth = 256;
        var value = Engine.Json.Parse(new string('[', depth) + new string(']', depth));

        for (var i = 1; i < depth; i++)
        {
            value = Assert.Single(Assert.IsType<List<object?>>(value));
        }
        Assert.Empty(Assert.IsType<List<object?>>(value));
    }

    [Fact]
    public void ParseObject_and_ParseArray_reject_other_kinds_of_value()
    {
        var notObject = Assert.Throws<JsonParseException>(() => Engine.Json.ParseObject("  [1]"));
        var notArray = Assert.Throws<JsonParseException>(() => Engine.Json.ParseArray("{}"));

        Assert.Contains("expected an object", notObject.Message);
        Assert.Equal(3, notObject.BytePositionInLine);
        Assert.Contains("expected an array", notArray.Message);
        Assert.Equal("expected an object", Assert.Throws<JsonParseException>(() => Engine.Json.ParseObject("[1]"u8)).Reason);
        Assert.Empty(Engine.Json.ParseArray("[]"));
        Assert.Empty(Engine.Json.ParseObject("{}"u8));
    }
}
