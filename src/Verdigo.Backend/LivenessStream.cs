using System.Diagnostics;

namespace Verdigo.Backend;

/// <summary>
/// The upgraded connection's byte stream, noting when the peer last sent anything at all: a data frame, a
/// pong, a close. The keep-alive judges silence by this, not by the answer to one particular ping, so a peer
/// whose pongs sit behind its own unread messages is never taken for gone.
/// </summary>
public sealed class LivenessStream : Stream
{
    private readonly Stream _inner;
    private long _lastHeard = Stopwatch.GetTimestamp();

    public LivenessStream(Stream inner) => _inner = inner;

    /// <summary>How long since the peer last sent a byte.</summary>
    public TimeSpan Silence => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastHeard));

    /// <summary>Counts now as heard from the peer: the server was not listening, so the silence was not the peer's.</summary>
    public void Heard() => Interlocked.Exchange(ref _lastHeard, Stopwatch.GetTimestamp());

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await _inner.ReadAsync(buffer, cancellationToken);
        if (n > 0) Heard();
        return n;
    }

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        await ReadAsync(buffer.AsMemory(offset, count), cancellationToken);

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = _inner.Read(buffer, offset, count);
        if (n > 0) Heard();
        return n;
    }

    /// <summary>
    /// The status of the close frame the server sent, 0 before one: the socket reports only the peer's, and a
    /// close it sends for the peer's fault (1007 for text that is not UTF-8) is seen nowhere else.
    /// </summary>
    public int SentCloseStatus { get; private set; }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        NoteClose(buffer.Span);
        return _inner.WriteAsync(buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        NoteClose(buffer.AsSpan(offset, count));
        return _inner.WriteAsync(buffer, offset, count, cancellationToken);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        NoteClose(buffer.AsSpan(offset, count));
        _inner.Write(buffer, offset, count);
    }

    /// <summary>A server frame is written whole and unmasked: FIN + close opcode, a short length, then the status.</summary>
    private void NoteClose(ReadOnlySpan<byte> frame)
    {
        if (frame.Length >= 4 && frame[0] == 0x88 && frame[1] is >= 2 and < 126) SentCloseStatus = (frame[2] << 8) | frame[3];
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => _inner.DisposeAsync();
}
