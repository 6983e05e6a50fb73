using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Writes store files on a thread of its own, so that no frame waits on a disk. The main thread hands over an
/// object's JSON; here it is encoded (Base64, signature) and replaced on disk whole or not at all. Writes run in
/// the order they were handed over; a payload still waiting is replaced by a newer one for the same file, so an
/// older payload never lands after a newer one. <see cref="Drain"/> waits until everything handed over is written.
/// </summary>
internal sealed class TabuloWriter
{
    // A plain object: the writer waits and wakes on it with Monitor.
    private readonly object _lock = new();
    private readonly List<Job> _queue = new(8);
    private readonly Stack<byte[]> _freeBuffers = new(4);
    private readonly List<(TabuloObject Owner, string Message)> _failures = new(2);
    private readonly ArrayBufferWriter<byte> _file = new(64 * 1024);
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private string? _salt;
    private byte[] _saltBytes = [];
    private Thread? _thread;
    private bool _busy;

    /// <summary>Called on the writer's thread after a failed write; the owner learns of it on the main thread.</summary>
    internal Action? FailureRaised { get; set; }

    /// <summary>Payloads handed over since the process started.</summary>
    public long handedOver { get; private set; }

    /// <summary>Takes <paramref name="json"/>'s bytes for <paramref name="path"/>; the caller may reuse its buffer at once.</summary>
    public void Enqueue(TabuloObject owner, string path, ReadOnlySpan<byte> json)
    {
        lock (_lock)
        {
            var buffer = RentLocked(json.Length);
            json.CopyTo(buffer);
            var job = new Job(owner, path, buffer, json.Length);
            handedOver++;
            var waiting = -1;
            for (var i = 0; i < _queue.Count; i++)
            {
                if (string.Equals(_queue[i].Path, path, StringComparison.Ordinal)) waiting = i;
            }
            if (waiting >= 0)
            {
                _freeBuffers.Push(_queue[waiting].Buffer);
                _queue[waiting] = job;
            }
            else
            {
                _queue.Add(job);
            }
            StartLocked();
            Monitor.PulseAll(_lock);
        }
    }

    // Buffers made at start: a payload in writing and one waiting, each as large as a profile grows in a long game.
    private const int StartBuffers = 2;
    private const int StartBufferBytes = 16 * 1024;

    /// <summary>
    /// Starts the writer's thread and makes its first buffers ahead of the first save, so that the frame of that
    /// save makes neither.
    /// </summary>
    public void Start()
    {
        lock (_lock)
        {
            StartLocked();
            while (_freeBuffers.Count < StartBuffers) _freeBuffers.Push(new byte[StartBufferBytes]);
        }
    }

    private void StartLocked()
    {
        if (_thread is not null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
        _thread.Start();
    }

    /// <summary>Waits until every payload handed over so far is on disk (or has failed).</summary>
    public void Drain()
    {
        lock (_lock)
        {
            while (_queue.Count > 0 || _busy) Monitor.Wait(_lock);
        }
    }

    /// <summary>The writes that failed since the last call, oldest first.</summary>
    public void TakeFailures(List<(TabuloObject Owner, string Message)> into)
    {
        lock (_lock)
        {
            into.AddRange(_failures);
            _failures.Clear();
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_lock)
            {
                _busy = false;
                Monitor.PulseAll(_lock);
                while (_queue.Count == 0) Monitor.Wait(_lock);
                job = _queue[0];
                _queue.RemoveAt(0);
                _busy = true;
            }
            string? failure = null;
            try
            {
                TabuloObject.WriteFile(job.Path, Envelope(job.Buffer.AsSpan(0, job.Length)));
            }
            catch (Exception e)
            {
                failure = "Cannot write " + job.Path + ": " + e.Message;
            }
            lock (_lock)
            {
                _freeBuffers.Push(job.Buffer);
                if (failure is not null) _failures.Add((job.Owner, failure));
            }
            if (failure is not null) FailureRaised?.Invoke();
        }
    }

    /// <summary>
    /// The file as the JSON writer would write {"v": 1, "d": d, "s": s}, built straight in bytes: Base64 and hex
    /// digits need no escaping, and the signature is hashed from the same bytes without copying them to text.
    /// </summary>
    private ReadOnlySpan<byte> Envelope(ReadOnlySpan<byte> json)
    {
        var file = _file;
        file.ResetWrittenCount();
        file.Write(TabuloObject.EnvelopeStart);
        var payload = file.GetSpan(Base64.GetMaxEncodedToUtf8Length(json.Length));
        Base64.EncodeToUtf8(json, payload, out _, out var payloadLength);
        file.Advance(payloadLength);
        Span<byte> hash = stackalloc byte[16];
        Sign(file.WrittenSpan.Slice(TabuloObject.EnvelopeStart.Length, payloadLength), hash);
        file.Write(TabuloObject.EnvelopeMiddle);
        var hex = file.GetSpan(32);
        Convert.TryToHexStringLower(hash, hex, out var hexLength);
        file.Advance(hexLength);
        file.Write(TabuloObject.EnvelopeEnd);
        return file.WrittenSpan;
    }

    /// <summary>MD5 of the payload followed by the salt; the salt's bytes stay inside the writer.</summary>
    private void Sign(ReadOnlySpan<byte> payload, Span<byte> hash)
    {
        var salt = Deployment.StoreSalt;
        if (!ReferenceEquals(salt, _salt))
        {
            _salt = salt;
            _saltBytes = Encoding.UTF8.GetBytes(salt);
        }
        _md5.AppendData(payload);
        _md5.AppendData(_saltBytes);
        _md5.GetHashAndReset(hash);
    }

    private byte[] RentLocked(int length)
    {
        // Payloads of one game are much alike in size, so a few buffers serve every save once they have grown.
        while (_freeBuffers.TryPop(out var free))
        {
            if (free.Length >= length) return free;
        }
        return new byte[Math.Max(length, 4096) * 5 / 4];
    }

    private readonly record struct Job(TabuloObject Owner, string Path, byte[] Buffer, int Length);
}
