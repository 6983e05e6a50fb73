using System.Buffers;
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Our JSON reader and writer against System.Text.Json on a ~5 MB document shaped like type data:
/// the reader against <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/> on the same
/// bytes, the writer against <see cref="Utf8JsonWriter"/> walking the same tree.
/// </summary>
public sealed class JsonBenchmark : IBenchmark
{
    /// <summary>Our reader at least half the speed of JsonDocument, which builds no tree of objects at all.</summary>
    private const double DocumentGoal = 0.5;

    /// <summary>Our reader at least three times JsonNode's speed with the tree walked once, as a game walks it.</summary>
    private const double NodeGoal = 3;

    /// <summary>The writer at least 0.7 of Utf8JsonWriter's speed.</summary>
    private const double WriterGoal = 0.7;

    public string Name => "json";

    public void Run(BenchReport report)
    {
        var tree = MakeDocument(targetBytes: 5_000_000);
        var bytes = WriteReference(tree, new ArrayBufferWriter<byte>(), JavaScriptEncoder.UnsafeRelaxedJsonEscaping).WrittenMemory;
        report.Value("document", bytes.Length / 1e6, "MB", "UTF-8 with raw non-ASCII text");

        // Both must agree on the content before their speeds mean anything.
        var ours = Json.Serialize(Json.Parse(bytes.Span));
        if (ours != Json.Serialize(tree))
        {
            throw new InvalidOperationException("json: reading the document back does not give the tree it was written from");
        }

        var read = Measure.Pair(
            () => Json.Parse(bytes.Span),
            () => JsonDocument.Parse(bytes).Dispose());
        Report(report, "reader", read, "JsonDocument.Parse", bytes.Length, DocumentGoal);

        // JsonDocument builds no tree of objects; JsonNode does, as ours must: parsed, then walked once.
        var readTree = Measure.Pair(
            () => Json.Parse(bytes.Span),
            () => Walk(JsonNode.Parse(bytes.Span)));
        Report(report, "reader", readTree, "JsonNode.Parse and one plain walk", bytes.Length, NodeGoal);

        var ourOut = new ArrayBufferWriter<byte>(8 << 20);
        var theirOut = new ArrayBufferWriter<byte>(8 << 20);
        var write = Measure.Pair(
            () =>
            {
                ourOut.ResetWrittenCount();
                Json.Serialize(ourOut, tree);
            },
            () =>
            {
                theirOut.ResetWrittenCount();
                WriteReference(tree, theirOut, JavaScriptEncoder.Default);
            });
        Report(report, "writer (UTF-8)", write, "Utf8JsonWriter", ourOut.WrittenCount, WriterGoal);

        var writeString = Measure.Pair(
            () => Json.Serialize(tree),
            () =>
            {
                theirOut.ResetWrittenCount();
                WriteReference(tree, theirOut, JavaScriptEncoder.Default);
            });
        Report(report, "writer (string)", writeString, "Utf8JsonWriter", ours.Length, WriterGoal);
    }

    private static void Report(BenchReport report, string what, Comparison t, string reference, int bytes, double goal)
    {
        report.Speed(what, t, reference, goal);
        report.Value("  " + what + " throughput", bytes / t.Subject / 1e6, "MB/s");
    }

    /// <summary>Visits every node once with plain loops, as code reading a parsed document does.</summary>
    private static int Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
            {
                var n = 1;
                foreach (var pair in obj) n += Walk(pair.Value);
                return n;
            }
            case JsonArray array:
            {
                var n = 1;
                for (var i = 0; i < array.Count; i++) n += Walk(array[i]);
                return n;
            }
            case JsonValue value:
                return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>().Length : 1;
            default:
                return 0;
        }
    }

    /// <summary>Writes the tree with System.Text.Json's writer, as a caller of it would.</summary>
    private static ArrayBufferWriter<byte> WriteReference(object? tree, ArrayBufferWriter<byte> output, JavaScriptEncoder encoder)
    {
        using var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = encoder });
        WriteReferenceValue(writer, tree);
        writer.Flush();
        return output;
    }

    private static void WriteReferenceValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case OrderedDictionary<string, object?> dict:
                writer.WriteStartObject();
                foreach (var (key, item) in dict)
                {
                    writer.WritePropertyName(key);
                    WriteReferenceValue(writer, item);
                }
                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteReferenceValue(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                throw new NotSupportedException(value.GetType().FullName);
        }
    }

    /// <summary>A deterministic type-data document of about <paramref name="targetBytes"/> bytes.</summary>
    private static OrderedDictionary<string, object?> MakeDocument(int targetBytes)
    {
        var random = new Random(20240601);
        string[] words = ["swing", "blade", "anchor", "Größe", "日本語", "émoji 😀", "red", "blue", "zone", "spinner", "line \"quoted\"", "tab\there"];
        string[] tables = ["settings", "obstacles", "adPlacements", "bucketTests", "localizations", "crossPromos", "anchors", "levels"];
        var data = new OrderedDictionary<string, object?>();
        var document = new OrderedDictionary<string, object?> { ["time"] = 1734567890.25, ["data"] = data };
        var rowsPerTable = targetBytes / 290 / tables.Length;
        foreach (var name in tables)
        {
            var table = new OrderedDictionary<string, object?>();
            for (var id = 1; id <= rowsPerTable; id++)
            {
                table[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new OrderedDictionary<string, object?>
                {
                    ["id"] = (long)id,
                    ["name"] = words[random.Next(words.Length)] + " " + id,
                    ["weight"] = Math.Round(random.NextDouble() * 100, random.Next(4)),
                    ["enabled"] = random.Next(2) == 0,
                    ["vec"] = new List<object?> { (long)random.Next(-10, 10), random.NextDouble() * 5, -3L },
                    ["nested"] = new OrderedDictionary<string, object?>
                    {
                        ["level"] = (long)random.Next(1, 500),
                        ["scale"] = random.NextDouble() * 1e-3,
                        ["tags"] = new List<object?> { words[random.Next(words.Length)], words[random.Next(words.Length)] },
                        ["parent"] = random.Next(3) == 0 ? null : (long)random.Next(1, rowsPerTable),
                    },
                    ["reward"] = (long)random.Next() * 1000,
                    ["text"] = "non-ASCII like Größe, 日本語, émoji 😀 #" + random.Next(1000),
                };
            }
            data[name] = table;
        }
        return document;
    }
}
