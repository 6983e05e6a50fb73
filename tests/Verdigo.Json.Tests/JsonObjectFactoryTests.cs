using System.Runtime;
using System.Text;

namespace Verdigo.Json.Tests;

/// <summary>A caller's own dictionaries built by the reader, at the depth it asks for, and large documents read whole.</summary>
public class JsonObjectFactoryTests
{
    private sealed class Marked(int depth, int count) : OrderedDictionary<string, object?>(count)
    {
        public int Depth { get; } = depth;
    }

    [Fact]
    public void EveryObject_ComesFromTheFactory_WithItsDepthAndMemberCount()
    {
        var seen = new List<(int Depth, int Count)>();
        var root = Engine.Json.Parse("""{"a":{"b":[{"c":1,"d":2}],"e":{}},"f":[[{}]]}"""u8, (depth, count) =>
        {
            seen.Add((depth, count));
            return new Marked(depth, count);
        });

        var top = Assert.IsType<Marked>(root);
        Assert.Equal(0, top.Depth);
        var a = Assert.IsType<Marked>(top["a"]);
        Assert.Equal(1, a.Depth);
        var inArray = Assert.IsType<Marked>(((List<object?>)a["b"]!)[0]);
        Assert.Equal(3, inArray.Depth);
        Assert.Equal([1L, 2L], inArray.Values);
        Assert.Equal(2, Assert.IsType<Marked>(a["e"]).Depth);
        Assert.Equal(3, Assert.IsType<Marked>(((List<object?>)((List<object?>)top["f"]!)[0]!)[0]).Depth);
        Assert.Equal(5, seen.Count);
        Assert.Contains((3, 2), seen);
    }

    [Fact]
    public void ALargeDocument_ReadsWhole_AndLeavesCollectionAsItWas()
    {
        var text = new StringBuilder("[");
        for (var i = 0; i < 60_000; i++) text.Append(i == 0 ? "" : ",").Append("{\"id\":").Append(i).Append(",\"name\":\"row ").Append(i).Append("\"}");
        text.Append(']');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        Assert.True(bytes.Length > 1 << 20, "the document is over the size at which the reader asks for room up front");

        var before = GCSettings.LatencyMode;
        var rows = (List<object?>)Engine.Json.Parse(bytes)!;
        Assert.Equal(60_000, rows.Count);
        Assert.Equal("row 59999", ((OrderedDictionary<string, object?>)rows[^1]!)["name"]);
        Assert.Equal(before, GCSettings.LatencyMode);
        Assert.Throws<JsonParseException>(() => Engine.Json.Parse(bytes.AsSpan(0, bytes.Length - 1)));
        Assert.Equal(before, GCSettings.LatencyMode);
    }
}
