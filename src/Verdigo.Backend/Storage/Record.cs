namespace Verdigo.Backend;

/// <summary>
/// One message to store: its text as received and the columns it is found by. "name" is the event name for an
/// event and the "condition" for an error; bucket-test joins also carry the test and the bucket.
/// </summary>
public sealed class Record
{
    public required RecordKind Kind { get; init; }

    /// <summary>The message exactly as it arrived.</summary>
    public required string Text { get; init; }

    /// <summary>Seconds since 1970 when the back end received it.</summary>
    public required double Received { get; init; }

    public string? Name { get; init; }

    public string? UserId { get; init; }

    public long? Session { get; init; }

    /// <summary>The game's own stamp ("_localTime" or "localTime"), seconds since 1970.</summary>
    public double? Time { get; init; }

    /// <summary>
    /// An event's "_seq": with the user and the session it is the event's identity, by which a resent event is
    /// stored once. An error report's identity is its user, session and stamp ("_localTime").
    /// </summary>
    public long? Seq { get; init; }

    /// <summary>An event's "level" parameter, for the dashboard's funnel.</summary>
    public long? Level { get; init; }

    public long? BucketTest { get; init; }

    public long? Bucket { get; init; }

    /// <summary>The memory the record holds while queued: its strings (two bytes a character) and its fields.</summary>
    public long Size => 2L * (Text.Length + (Name?.Length ?? 0) + (UserId?.Length ?? 0)) + 96;

    /// <summary>Position in the writer's queue; set when queued.</summary>
    internal long Sequence { get; set; }

    /// <summary>When it was queued (<see cref="System.Diagnostics.Stopwatch"/> ticks), for the age of the oldest uncommitted record.</summary>
    internal long QueuedAt { get; set; }

    /// <summary>Set by the writer once the record is committed (true) or given up on (false).</summary>
    internal bool Stored { get; set; }
}
