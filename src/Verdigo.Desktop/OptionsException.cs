namespace Verdigo.Desktop;

/// <summary>A bad command line or input script: the app stops with the message and exit code 2.</summary>
internal sealed class OptionsException(string message) : Exception(message);
