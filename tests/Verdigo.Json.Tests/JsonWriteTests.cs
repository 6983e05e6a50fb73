using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace Verdigo.Json.Tests;

public class JsonWriteTests
{
    [Theory]
    [InlineData("plain text / slash", @"""plain text / slash""")]
    [InlineData("q\"b\\s", @"""q\""b\\s""")]
    [InlineData("\b\f\n\r\t", @"""\b\f\n\r\t""")]
    [InlineData("\0\u0001\u001f \u007f~", @"""\u0000\u0001\u001f \u007f~""")]
    [InlineData("Größe", @"""Gr\u00f6\u00dfe""")]
    [InlineData("日本語", @"""\u65e5\u672c\u8a9e""")]
    [InlineData("\uABCD\u00FF", @"""\uabcd\u00ff""")]
    [InlineData("émoji 😀!", @"""\u00e9moji \ud83d\ude00!""")]
    public void Strings_EscapeEverythingOutsidePrintableAscii_InLowerCaseHex(string value, string expected)
    {
        Assert.Equal(expected, Engine.Json.Serialize(value));
    }

    [Fact]
    public void LongMixedStrings_EscapeEveryCharacterThatNeedsIt()
    {
        // Longer than the writer's runs of plain and escaped characters.
        var value = string.Concat(Enumerable.Range(0, 50).Select(i => new string('ä', i) + "plain ascii run " + i));
        var expected = "\"" + value.Replace("ä", "\\u00e4") + "\"";

        Assert.Equal(expected, Engine.Json.Serialize(value));
        Assert.Equal(value, Engine.Json.Parse(expected));
    }

    public static TheoryData<object, string> Numbers => new()
    {
        { 2.0, "2" },
        { -3.0, "-3" },
        { 0.1, "0.1" },
        { 2.5, "2.5" },
        { 0.1 + 0.2, "0.30000000000000004" },
        { 1e21, "1000000000000000000000" },
        { 1.5e16, "15000000000000000" },
        { 123456789012345680.0, "123456789012345680" },
        // From 1e15 on the shortest form has an exponent: its digits end exactly at the point, or run past it.
        { 999999999999999.9, "999999999999999.9" },
        { 1000000000000000.5, "1000000000000000.5" },
        { 1234567890123456.0, "1234567890123456" },
        { 1125899906842624.25, "1125899906842624.2" },
        { -4503599627370495.5, "-4503599627370495.5" },
        { 1e-7, "0.0000001" },
        { -1.25e-10, "-0.000000000125" },
        { -0.0, "-0" },
        { 1.1f, "1.1" },
        { 0.3f, "0.3" },
        { 16777216f, "16777216" },
        { 3.4028235e38f, "340282350000000000000000000000000000000" },
        { double.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { float.NegativeInfinity, "null" },
        { sbyte.MinValue, "-128" },
        { byte.MaxValue, "255" },
        { short.MinValue, "-32768" },
        { ushort.MaxValue, "65535" },
        { int.MinValue, "-2147483648" },
        { uint.MaxValue, "4294967295" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { 2.50m, "2.5" },
        { 100m, "100" },
        { 100.00m, "100" },
        { -0.001m, "-0.001" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_AreWrittenInPlainDecimal_WithoutExponent(object value, string expected)
    {
        Assert.Equal(expected, Engine.Json.Serialize(value));
        if (value is double d && double.IsFinite(d))
        {
            Assert.Equal(d, Convert.ToDouble(Engine.Json.Parse(expected), CultureInfo.InvariantCulture));
        }
        if (value is float f && float.IsFinite(f))
        {
            Assert.Equal(f, (float)Convert.ToDouble(Engine.Json.Parse(expected), CultureInfo.InvariantCulture));
        }
    }

    // The runtime's shortest form has an exponent only from 1e17 (1e9 for floats) and below 1e-4, so these
    // exponent forms, which another runtime may give (older ones switch at 1e15), reach the rewrite directly.
    [Theory]
    [InlineData("2.5", "2.5")]
    [InlineData("1E+21", "1000000000000000000000")]
    [InlineData("1.5E+16", "15000000000000000")]
    [InlineData("1.234567890123456E+15", "1234567890123456")]
    [InlineData("1.1258999068426242E+15", "1125899906842624.2")]
    [InlineData("-4.5035996273704955E+15", "-4503599627370495.5")]
    [InlineData("1.5E-01", "0.15")]
    [InlineData("-1.25E-10", "-0.000000000125")]
    public void ExponentForms_AreRewrittenAsPlainDigits_ThatReadBackToTheSameValue(string shortest, string expected)
    {
        var text = new byte[64];
        var length = Encoding.ASCII.GetBytes(shortest, text);

        var written = Encoding.ASCII.GetString(text, 0, JsonValueWriter.Positional(text, length));

        Assert.Equal(expected, written);
        var value = double.Parse(shortest, CultureInfo.InvariantCulture);
        Assert.Equal(value, Convert.ToDouble(Engine.Json.Parse(written), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void DoublesAndFloats_AreWrittenInTextThatReadsBackToTheSameValue()
    {
        var random = new Random(1234);
        for (var i = 0; i < 5000; i++)
        {
            var d = BitConverter.Int64BitsToDouble(random.NextInt64());
            if (double.IsFinite(d))
            {
                var text = Engine.Json.Serialize(d);
                Assert.DoesNotContain("E", text);
                Assert.Equal(d, double.Parse(text, CultureInfo.InvariantCulture));
                Assert.Equal(d, Convert.ToDouble(Engine.Json.Parse(text), CultureInfo.InvariantCulture));
            }
            var f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            if (float.IsFinite(f))
            {
                var text = Engine.Json.Serialize(f);
                Assert.DoesNotContain("E", text);
                Assert.Equal(f, float.Parse(text, CultureInfo.InvariantCulture));
                Assert.True(text.Length <= Engine.Json.Serialize((double)f).Length, $"expected float {f:R} in its own shortest form, got {text}");
            }
        }
    }

    [Flags]
    private enum Sides
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    [Theory]
    [InlineData(Sides.Left, "\"Left\"")]
    [InlineData(Sides.None, "\"None\"")]
    [InlineData(Sides.Left | Sides.Right, "\"Left, Right\"")]
    [InlineData((Sides)8, "\"8\"")]
    [InlineData(DayOfWeek.Friday, "\"Friday\"")]
    public void EnumValues_AreWrittenAsTheirNames(object value, string expected)
    {
        Assert.Equal(expected, Engine.Json.Serialize(value));
    }

    [Fact]
    public void OtherScalars_AreWrittenAsDocumented()
    {
        Assert.Equal("true", Engine.Json.Serialize(true));
        Assert.Equal("false", Engine.Json.Serialize(false));
        Assert.Equal("null", Engine.Json.Serialize(null));
        Assert.Equal("\"x\"", Engine.Json.Serialize('x'));
        Assert.Equal("\"\\n\"", Engine.Json.Serialize('\n'));
    }

    private sealed class ReadOnlyOnly<T>(Dictionary<string, T> inner) : IReadOnlyDictionary<string, T>
    {
        public T this[string key] => inner[key];

        public IEnumerable<string> Keys => inner.Keys;

        public IEnumerable<T> Values => inner.Values;

        public int Count => inner.Count;

        public bool ContainsKey(string key) => inner.ContainsKey(key);

        public bool TryGetValue(string key, out T value) => inner.TryGetValue(key, out value!);

        public IEnumerator<KeyValuePair<string, T>> GetEnumerator() => inner.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public static TheoryData<object, string> Containers => new()
    {
        { new OrderedDictionary<string, object?> { ["z"] = 1L, ["a"] = null, ["m"] = new List<object?> { "x", 2.5 } }, """{"z":1,"a":null,"m":["x",2.5]}""" },
        { new Dictionary<string, object?> { ["b"] = true }, """{"b":true}""" },
        { new Dictionary<string, int> { ["b"] = 1, ["a"] = 2 }, """{"b":1,"a":2}""" },
        { new SortedDictionary<string, string> { ["b"] = "2", ["a"] = "1" }, """{"a":"1","b":"2"}""" },
        { new SortedDictionary<string, object?> { ["b"] = 2, ["a"] = null }, """{"a":null,"b":2}""" },
        { new ReadOnlyOnly<object?>(new Dictionary<string, object?> { ["k"] = 7 }), """{"k":7}""" },
        { new Hashtable { ["only"] = 1 }, """{"only":1}""" },
        { new Dictionary<int, string> { [3] = "c", [1] = "a" }, """{"3":"c","1":"a"}""" },
        { new Dictionary<short, int> { [-5] = 1 }, """{"-5":1}""" },
        { new Dictionary<Sides, int> { [Sides.Right] = 1 }, """{"Right":1}""" },
        { new object?[] { 1, "two", null }, """[1,"two",null]""" },
        { new[] { 1.5f, 2f }, "[1.5,2]" },
        { new List<string> { "a\"", "b" }, """["a\"","b"]""" },
        { Enumerable.Range(1, 3).Select(i => i * i), "[1,4,9]" },
        { new List<object?>(), "[]" },
        { new OrderedDictionary<string, object?>(), "{}" },
        { new List<object?> { new List<object?> { new Dictionary<string, object?>() } }, "[[{}]]" },
    };

    [Theory]
    [MemberData(nameof(Containers))]
    public void Dictionaries_AreObjectsInTheirOwnOrder_AndOtherSequencesArrays(object value, string expected)
    {
        Assert.Equal(expected, Engine.Json.Serialize(value));
    }

    public static TheoryData<object, string> Unsupported => new()
    {
        { new DateTime(2024, 1, 2), "System.DateTime" },
        { Guid.Empty, "System.Guid" },
        { TimeSpan.Zero, "System.TimeSpan" },
        { new List<object?> { 1, new object() }, "System.Object" },
        { new Dictionary<DateTime, int> { [DateTime.MinValue] = 1 }, "System.DateTime" },
        // A dictionary only through a generic interface is a sequence of pairs, which JSON cannot say.
        { new ReadOnlyOnly<int>(new Dictionary<string, int> { ["k"] = 7 }), "KeyValuePair" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void ValuesJsonCannotExpress_Throw_NamingTheirType(object value, string typeName)
    {
        var e = Assert.Throws<NotSupportedException>(() => Engine.Json.Serialize(value));

        Assert.Contains(typeName, e.Message);
    }

    [Fact]
    public void AContainerThatHoldsItself_Throws_InsteadOfOverflowingTheStack()
    {
        var list = new List<object?>();
        list.Add(list);

        Assert.Throws<InvalidOperationException>(() => Engine.Json.Serialize(list));
    }

    [Fact]
    public void TheStringBuilderOverload_Appends_AndLeavesTheBuilderAloneOnFailure()
    {
        var output = new StringBuilder("prefix:");

        Engine.Json.Serialize(output, new List<object?> { "é", 1L });
        Assert.Throws<NotSupportedException>(() => Engine.Json.Serialize(output, new List<object?> { 1L, DateTime.MinValue }));

        Assert.Equal("""prefix:["\u00e9",1]""", output.ToString());
    }

    public static TheoryData<string, object?> EveryKind => new()
    {
        { "ulong", ulong.MaxValue },
        { "long", long.MinValue },
        { "int", int.MinValue },
        { "decimal", -12345678901234567890.123456789m },
        { "double", -1.2345678901234567e-300 },
        { "float", -3.4028235e38f },
        { "null", null },
        { "false", false },
        { "empty string", "" },
        { "plain string", "plain" },
        { "escapes only", "\u65e5\u672c\u8a9e" },
        { "escape then a long plain run", "\u00e4" + new string('p', 500) },
        { "string longer than twice the buffer", new string('p', 10_000) },
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void EveryKindOfValue_IsWrittenWhole_WhereverTheBufferEnds(string kind, object? value)
    {
        // Alone, the value has a fresh buffer to itself; after the padding it meets the end of the writer's first
        // buffer (4096 bytes) at every offset.
        var alone = Engine.Json.Serialize(value);

        for (var pad = 3400; pad < 4096; pad++)
        {
            var padding = new string('x', pad);
            Assert.True(Engine.Json.Serialize(new object?[] { padding, value }) == $"[\"{padding}\",{alone}]", $"{kind} after {pad} bytes of padding");
        }
    }

    [Fact]
    public void ALargeDocument_IsItsRowsWrittenOneByOne_InEveryOverload()
    {
        // Large enough to be handed to the sinks in several chunks; each row alone fits in a fresh buffer.
        var rows = new OrderedDictionary<string, object?>();
        var expected = new StringBuilder();
        for (var i = 0; i < 5000; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            var row = new OrderedDictionary<string, object?>
            {
                ["name"] = "Größe " + new string('x', i % 13),
                ["script"] = new string('日', 60 + i % 9),
                ["w"] = i / 7.0,
                ["f"] = i * 0.1f,
                ["n"] = -(long)i,
                ["i"] = i,
                ["u"] = ulong.MaxValue - (ulong)i,
                ["m"] = i / 8m,
                ["flags"] = new List<object?> { i % 2 == 0, null },
            };
            rows[key] = row;
            expected.Append(i == 0 ? "{\"" : ",\"").Append(key).Append("\":").Append(Engine.Json.Serialize(row));
        }
        expected.Append('}');

        var text = Engine.Json.Serialize(rows);
        var buffer = new ArrayBufferWriter<byte>();
        Engine.Json.Serialize(buffer, rows);
        using var stream = new MemoryStream();
        Engine.Json.Serialize(stream, rows);

        Assert.True(text.Length > 200_000, "expected a text longer than the writer's chunks");
        Assert.Equal(expected.ToString(), text);
        Assert.Equal(text, Encoding.UTF8.GetString(buffer.WrittenSpan));
        Assert.Equal(text, Encoding.UTF8.GetString(stream.ToArray()));
        Assert.Equal(text, Encoding.UTF8.GetString(Engine.Json.SerializeToUtf8Bytes(rows)));
    }

    [Fact]
    public void NullArguments_AreRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Engine.Json.Parse((string)null!));
        Assert.Throws<ArgumentNullException>(() => Engine.Json.Serialize((StringBuilder)null!, 1));
        Assert.Throws<ArgumentNullException>(() => Engine.Json.Serialize((IBufferWriter<byte>)null!, 1));
        Assert.Throws<ArgumentNullException>(() => Engine.Json.Serialize((Stream)null!, 1));
    }
}
