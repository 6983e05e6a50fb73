namespace Verdigo.Backend;

/// <summary>Why a message was dropped.</summary>
public enum DropReason
{
    /// <summary>Not one JSON object with a string "route", or a binary message.</summary>
    Malformed,

    /// <summary>A route the back end does not speak.</summary>
    UnknownRoute,

    /// <summary>Longer than its route's limit.</summary>
    Oversized,

    /// <summary>Understood, but the database refused to store it.</summary>
    NotStored,

    /// <summary>A text message that is not UTF-8; the connection is closed with 1007, as WebSocket asks.</summary>
    InvalidUtf8,
}
