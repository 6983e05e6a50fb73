using System.Text;
using System.Text.RegularExpressions;

namespace Verdigo.Json.Tests;

public class JsonRoundTripTests
{
    [Theory]
    [InlineData("""{"time":1734567890.25,"data":{"b":{"1":{"id":1,"on":true,"off":false,"none":null}},"a":[]}}""")]
    [InlineData("""[-9223372036854775808,9223372036854775807,0.5,-0.001,1000000000000000000000,"\u00e9\ud83d\ude00\u0000\"\\\n"]""")]
    [InlineData("""{"nested":[[[{"deep":[1,[2,[3]]]}]]],"empty":{},"list":[{},[]]}""")]
    [InlineData("\"\"")]
    [InlineData("0")]
    public void CanonicalText_SurvivesParseAndSerializeUnchanged(string text)
    {
        Assert.Equal(text, Engine.Json.Serialize(Engine.Json.Parse(text)));
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // The rows are JSON escape text, turned into code units at run time: a lone surrogate in a C# literal
    // does not survive compilation (it is stored as U+FFFD).
    [Theory]
    [InlineData(@"a\ud800b")]
    [InlineData(@"\udc00")]
    [InlineData(@"\ud800\ud800 and \udfff")]
    [InlineData(@"Größe \ud83d and \ud83d\ude00 \""quoted\""\n")]
    [InlineData(@"\b\f\n\r\t\""\\\/ \ude00")]
    [InlineData(@"longer than the reader's string cache holds, so it is decoded apart: \udbff")]
    public void A_lone_surrogate_written_as_an_escape_reads_back_as_the_same_code_units(string escaped)
    {
        var text = Regex.Unescape(escaped);
        Assert.Throws<EncoderFallbackException>(() => StrictUtf8.GetByteCount(text)); // the row holds a lone surrogate
        var model = new OrderedDictionary<string, object?> { [text] = new List<object?> { text } };

        var written = Engine.Json.Serialize(model);
        var back = Engine.Json.ParseObject(written);

        Assert.Equal(text, Assert.Single(back.Keys));
        Assert.Equal(text, Assert.Single((List<object?>)back[text]!));
        Assert.Equal(written, Engine.Json.Serialize(back));
        // Text from elsewhere, with raw UTF-8 between the escapes, reads the same.
        Assert.Equal(text, Engine.Json.Parse("\"" + escaped + "\""));
    }

    [Fact]
    public void TheModel_SurvivesSerializeAndParse()
    {
        var model = new OrderedDictionary<string, object?>
        {
            ["text"] = "non-ASCII like Größe, 日本語, émoji 😀, and \"quotes\"\t",
            ["long"] = long.MinValue,
            ["double"] = 2.5e-8,
            ["whole"] = 3.0,
            ["big"] = 1e300,
            ["flags"] = new List<object?> { true, false, null },
            ["nested"] = new OrderedDictionary<string, object?> { ["z"] = 1L, ["a"] = new List<object?>() },
        };

        var back = Engine.Json.ParseObject(Engine.Json.Serialize(model));

        Assert.Equal(model.Keys, back.Keys);
        Assert.Equal(model["text"], back["text"]);
        Assert.Equal(long.MinValue, back["long"]);
        Assert.Equal(2.5e-8, back["double"]);
        Assert.Equal(3L, back["whole"]); // a whole double is written without a point and reads back as a long
        Assert.Equal(1e300, back["big"]); // too large for a long, so it reads back as a double
        Assert.Equal(model["flags"], back["flags"]);
        var nested = Assert.IsType<OrderedDictionary<string, object?>>(back["nested"]);
        Assert.Equal(["z", "a"], nested.Keys);
        Assert.Empty(Assert.IsType<List<object?>>(nested["a"]));
    }
}
