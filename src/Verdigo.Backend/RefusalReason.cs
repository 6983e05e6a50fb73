namespace Verdigo.Backend;

/// <summary>Why a gateway handshake was refused.</summary>
public enum RefusalReason
{
    /// <summary>As many connections as allowed were open already (503).</summary>
    ConnectionLimit,

    /// <summary>A browser page of an origin that is not allowed (403).</summary>
    Origin,

    /// <summary>The server was stopping (503).</summary>
    Stopping,
}
