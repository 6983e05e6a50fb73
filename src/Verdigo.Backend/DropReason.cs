namespace Verdigo.Backend;

/// <summary>Why a message was dropped.</summary>
public enum DropReason
{
    /// <summary>Not one JSON object with a string "route", or a binary message.</summary>
    Malformed,

    /// <summary>A route the back end does not speak.</summary>
    UnknownRoute,

    /// <summary>Longer than the message cap.</summary>
    Oversized,

    /// <summary>Understood, but the database refused to store it.</summary>
    NotStored,
}
