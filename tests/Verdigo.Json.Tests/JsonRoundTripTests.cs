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
