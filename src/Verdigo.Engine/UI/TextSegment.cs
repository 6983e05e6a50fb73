namespace Verdigo.Engine;

/// <summary>
/// One piece of laid-out text: characters of the source from <see cref="start"/>, in one style, with the
/// left edge of its first character at <see cref="x"/> and its line's top at <see cref="y"/> (label-local
/// units, measured down from the top of the text block).
/// </summary>
public readonly record struct TextSegment(int start, int length, float x, float y, float width, float size, bool bold, Color color, float lineHeight);
