namespace Verdigo.Desktop.Tests;

/// <summary>
/// The window tests that start the app: one at a time, since some read a picture at a fixed frame and the editor's
/// check starts a busy level checker beside its window.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection
{
}
