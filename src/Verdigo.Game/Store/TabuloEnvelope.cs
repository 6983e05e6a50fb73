using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Builds a store file, {"v": 1, "d": d, "s": s}, as the JSON writer would write it, straight in bytes: Base64 and
/// hex digits need no escaping, and the signature is hashed from the same bytes without copying them to text.
/// Its buffers are reused from one file to the next, so each thread that builds files has one of its own.
/// </summary>
internal sealed class TabuloEnvelope
{
    private readonly ArrayBufferWriter<byte> _file = new(64 * 1024);
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private string? _salt;
    private byte[] _saltBytes = [];

    /// <summary>The file for the raw data's JSON; valid until the next call.</summary>
    public ReadOnlySpan<byte> Build(ReadOnlySpan<byte> json)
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

    /// <summary>MD5 of the payload followed by the salt; the salt's bytes stay inside the envelope.</summary>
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
}
