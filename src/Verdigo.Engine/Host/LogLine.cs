namespace Verdigo.Engine;

/// <summary>One captured line of the engine log.</summary>
public readonly record struct LogLine(LogType type, string message, string stackTrace)
{
    public override string ToString() => "[" + type + "] " + message;
}
