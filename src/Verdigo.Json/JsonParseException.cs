namespace Verdigo.Engine;

/// <summary>
/// Thrown by <see cref="Json"/> when a text is not valid JSON, or not of the kind asked for.
/// The message and the properties say where the text went wrong.
/// </summary>
public sealed class JsonParseException : FormatException
{
    /// <summary>Creates the exception; the message is built from the reason and the position.</summary>
    /// <param name="reason">What is wrong, without the position.</param>
    /// <param name="lineNumber">1-based line of the error (lines end at '\n').</param>
    /// <param name="bytePositionInLine">1-based byte within that line (UTF-8 bytes, not characters).</param>
    /// <param name="byteOffset">0-based byte offset of the error from the start of the UTF-8 text.</param>
    /// <param name="innerException">The underlying reader error, if any.</param>
    public JsonParseException(string reason, long lineNumber, long bytePositionInLine, long byteOffset, Exception? innerException = null)
        : base($"Invalid JSON at line {lineNumber}, byte {bytePositionInLine} (offset {byteOffset}): {reason}", innerException)
    {
        Reason = reason;
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
        ByteOffset = byteOffset;
    }

    /// <summary>What is wrong, without the position.</summary>
    public string Reason { get; }

    /// <summary>1-based line of the error.</summary>
    public long LineNumber { get; }

    /// <summary>1-based byte position of the error within its line, counted in UTF-8 bytes.</summary>
    public long BytePositionInLine { get; }

    /// <summary>0-based byte offset of the error from the start of the UTF-8 text (a leading BOM counts).</summary>
    public long ByteOffset { get; }
}
