namespace Verdigo.Engine;

/// <summary>How a notification that arrives while the game is in front is shown.</summary>
public enum PushDisplayType
{
    None,
    InAppAlert,
    Notification,
}
