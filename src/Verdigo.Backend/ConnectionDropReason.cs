namespace Verdigo.Backend;

/// <summary>Why the server dropped a connection it had accepted; each reason has its count in /stats.</summary>
public enum ConnectionDropReason
{
    /// <summary>Nothing at all came from the peer for the silence limit.</summary>
    Idle,

    /// <summary>The peer opened a connection but did not finish its HTTP request (the handshake) in time.</summary>
    HandshakeTimeout,
}
