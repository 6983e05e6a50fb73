namespace Verdigo.Desktop;

/// <summary>A bad command line, input script or data folder: the app stops with the message and exit code 2.</summary>
/// <param name="showUsage">Whether the options' summary follows the message (not for a fault outside the command line).</param>
internal sealed class OptionsException(string message, bool showUsage = true) : Exception(message)
{
    public bool ShowUsage { get; } = showUsage;
}
