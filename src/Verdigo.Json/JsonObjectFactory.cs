namespace Verdigo.Engine;

/// <summary>
/// Makes the dictionary for an object the reader is about to fill: <paramref name="depth"/> is its nesting (the
/// outermost value is 0), <paramref name="count"/> its number of members. A caller whose own type derives from the
/// model's dictionary gets those objects built as that type, with no copy afterwards. The dictionary must be empty.
/// </summary>
public delegate OrderedDictionary<string, object?> JsonObjectFactory(int depth, int count);
