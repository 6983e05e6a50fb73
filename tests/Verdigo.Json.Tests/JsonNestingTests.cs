using System.Collections;

namespace Verdigo.Json.Tests;

/// <summary>The nesting limit of the writer and the reader, for every kind of container and for mixed ones.</summary>
public class JsonNestingTests
{
    private const int Limit = 256;

    /// <summary>Wraps a value in one container; the level (1 innermost) lets a row alternate kinds.</summary>
    public delegate object Wrap(int level, object? inner);

    public static TheoryData<string, Wrap> Kinds => new()
    {
        { "list", (_, inner) => new List<object?> { inner } },
        { "ordered object", (_, inner) => new OrderedDictionary<string, object?> { ["k"] = inner } },
        { "dictionary", (_, inner) => new Dictionary<string, object?> { ["k"] = inner } },
        { "array", (_, inner) => new[] { inner } },
        { "hashtable", (_, inner) => new Hashtable { ["k"] = inner } },
        { "sequence", (_, inner) => Enumerable.Repeat(inner, 1) },
        { "objects in lists", (level, inner) => level % 2 == 0 ? new List<object?> { inner } : new OrderedDictionary<string, object?> { ["k"] = inner } },
        { "lists in objects", (level, inner) => level % 2 == 1 ? new List<object?> { inner } : new OrderedDictionary<string, object?> { ["k"] = inner } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void NestingUpToTheLimit_IsWrittenAndReadBack_AndOneLevelMoreIsRefusedByBoth(string kind, Wrap wrap)
    {
        var text = Engine.Json.Serialize(Nest(wrap, Limit));

        Assert.Equal(Limit, text.Count(c => c is '[' or '{'));
        Assert.Equal(text, Engine.Json.Serialize(Engine.Json.Parse(text)));

        var written = Assert.Throws<InvalidOperationException>(() => Engine.Json.Serialize(Nest(wrap, Limit + 1)));
        Assert.Contains("nested deeper than 256", written.Message);

        // One more container of the row's kind around the text at the limit.
        var shell = Engine.Json.Serialize(wrap(Limit + 1, "\u0001"));
        var deeper = shell.Replace("\"\\u0001\"", text);
        Assert.True(deeper.Length > text.Length, $"{kind}: expected the text one level deeper");
        var read = Assert.Throws<JsonParseException>(() => Engine.Json.Parse(deeper));
        Assert.Contains("depth", read.Message);
    }

    private static object Nest(Wrap wrap, int depth)
    {
        object? value = null;
        for (var level = 1; level <= depth; level++)
        {
            value = wrap(level, value);
        }
        return value!;
    }
}
