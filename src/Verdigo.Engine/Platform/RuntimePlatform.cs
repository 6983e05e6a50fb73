namespace Verdigo.Engine;

/// <summary>Where the game runs.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}
