/*
 * Writes dictionaries and sequences as JSON objects and arrays. WriteValue picks the method by the
 * container's runtime type, and that method calls WriteValue for each element, so nesting is plain
 * recursion. Each container passes its own copy of depth through Enter before writing, then hands
 * the raised value down, so siblings share a level and nothing is lowered on the way out. Bytes go
 * to the shared buffer at once, so an exception midway leaves a partial container there.
 */
using System.Collections;
using System.Globalization;

namespace Verdigo.Engine;

/// <summary>Objects and arrays, with the nesting guard.</summary>
internal sealed partial class JsonValueWriter
{
    /// <summary>The game's own dictionaries, read by index: no enumerator to allocate.</summary>
    private void WriteOrdered(OrderedDictionary<string, object?> dict, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'{');
        for (var i = 0; i < dict.Count; i++)
        {
            var (key, value) = dict.GetAt(i);
            if (i > 0) WriteByte((byte)',');
            WriteString(key);
            WriteByte((byte)':');
            WriteValue(value, depth);
        }
        WriteByte((byte)'}');
    }

    private void WriteDictionary(IEnumerable<KeyValuePair<string, object?>> dict, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'{');
        var first = true;
        foreach (var pair in dict)
        {
            WriteKey(pair.Key, ref first);
            WriteValue(pair.Value, depth);
        }
        WriteByte((byte)'}');
    }

    private void WriteUntypedDictionary(IDictionary dict, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'{');
        var first = true;
        var entries = dict.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                WriteKey(KeyText(entries.Key), ref first);
                WriteValue(entries.Value, depth);
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }
        WriteByte((byte)'}');
    }

    /// <summary>
    /// For a List the span covers the list's own backing array, so the list must not change size
    /// while it is being written.
    /// </summary>
    private void WriteItems(ReadOnlySpan<object?> items, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'[');
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                WriteByte((byte)',');
            }
            WriteValue(items[i], depth);
        }
        WriteByte((byte)']');
    }

    private void WriteEnumerable(IEnumerable enumerable, int depth)
    {
        Enter(ref depth);
        WriteByte((byte)'[');
        var first = true;
        foreach (var item in enumerable)
        {
            if (!first)
            {
                WriteByte((byte)',');
            }
            first = false;
            WriteValue(item, depth);
        }
        WriteByte((byte)']');
    }

    private void WriteKey(string key, ref bool first)
    {
        if (!first)
        {
            WriteByte((byte)',');
        }
        first = false;
        WriteString(key);
        WriteByte((byte)':');
    }

    /// <summary>
    /// The culture is fixed so that an integer key such as -5 gives the same text on every machine.
    /// An enum value without a name comes out as its number.
    /// </summary>
    private static string KeyText(object key) => key switch
    {
        string s => s,
        Enum e => e.ToString(),
        char c => c.ToString(),
        sbyte or byte or short or ushort or int or uint or long or ulong => ((IFormattable)key).ToString(null, CultureInfo.InvariantCulture),
        _ => throw new NotSupportedException("Json cannot write a dictionary key of type " + key.GetType().FullName + "; keys must be strings, integers or enum values."),
    };

    private static void Enter(ref int depth)
    {
        // With the default start of 0 the outermost container becomes level 1, so 256 levels pass
        // and the 257th throws. Without the limit, a container holding itself would recurse until
        // the stack overflowed, which ends the process.
        if (++depth > MaxDepth)
        {
            throw new InvalidOperationException("Json cannot write values nested deeper than " + MaxDepth + " levels; does a container hold itself?");
        }
    }
}
