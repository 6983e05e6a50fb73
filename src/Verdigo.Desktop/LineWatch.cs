using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Watches the engine log for a line containing a text (--until-line), so that a run can end in the frame that
/// wrote it instead of after a guessed time.
/// </summary>
internal sealed class LineWatch(string text)
{
    /// <summary>Whether a line with the text has been written since <see cref="Attach"/>.</summary>
    public bool seen { get; private set; }

    /// <summary>Listens to the log; called after each reset of the static services, which drops the log's listeners.</summary>
    public void Attach() => Log.messageReceived += onMessage;

    /// <summary>The watch the options ask for, or none.</summary>
    public static LineWatch? For(DesktopOptions options) => options.UntilLine is { } text ? new LineWatch(text) : null;

    private void onMessage(string condition, string stackTrace, LogType type)
    {
        if (condition.Contains(text, StringComparison.Ordinal)) seen = true;
    }
}
