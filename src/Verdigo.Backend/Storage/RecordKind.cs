namespace Verdigo.Backend;

/// <summary>What a stored message is, and so which table it goes to.</summary>
public enum RecordKind
{
    Event,
    Error,
    BucketTestJoin,
}
