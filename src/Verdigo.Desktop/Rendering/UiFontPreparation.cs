namespace Verdigo.Desktop;

/// <summary>The game's two typefaces being read off the window's thread (null where a file is missing).</summary>
internal sealed record UiFontPreparation(Task<PreparedFont?[]>? Regular, Task<PreparedFont?[]>? Bold);
