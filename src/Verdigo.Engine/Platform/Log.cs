using System.Diagnostics;

namespace Verdigo.Engine;

/// <summary>
/// The engine log. Every line raises <see cref="messageReceived"/> with (condition, stackTrace, type) on the
/// thread that wrote it; the console sink, when on, prints each line as "[" + kind + "] " + message.
/// </summary>
public static class Log
{
    /// <summary>Signature of <see cref="messageReceived"/>.</summary>
    public delegate void MessageHandler(string condition, string stackTrace, LogType type);

    private static readonly Lock _ConsoleLock = new();

    /// <summary>Raised for every line written, after the console sink.</summary>
    public static event MessageHandler? messageReceived;

    /// <summary>When true, every line is printed to standard output.</summary>
    public static bool ConsoleSink { get; set; }

    /// <summary>An information line.</summary>
    public static void Info(object? message) => Write(LogType.Log, Text(message), "");

    public static void Warning(object? message) => Write(LogType.Warning, Text(message), "");

    /// <summary>An error line; its stack trace is that of the caller.</summary>
    public static void Error(object? message) => Write(LogType.Error, Text(message), CallerStack());

    /// <summary>Writes an Assert line when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, Text(message), CallerStack());
    }

    /// <summary>An Exception line: the exception's type and message, with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        var condition = exception.GetType().Name + ": " + exception.Message;
        Write(LogType.Exception, condition, exception.StackTrace ?? "");
    }

    /// <summary>Writes one line of the given kind.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        if (ConsoleSink)
        {
            lock (_ConsoleLock) Console.Out.WriteLine("[" + type + "] " + message);
        }
        messageReceived?.Invoke(message, stackTrace, type);
    }

    /// <summary>Drops every subscriber and turns the console sink off (headless host reset).</summary>
    [StaticReset]
    internal static void Reset()
    {
        messageReceived = null;
        ConsoleSink = false;
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string CallerStack() => new StackTrace(2, false).ToString();
}
