namespace Plexon.Transport;

/// <summary>How a client's connection ended, as the transport saw it.</summary>
public enum TransportCloseReason
{
    /// <summary>No answer to the connection request.</summary>
    ConnectionFailed,
    /// <summary>The server turned the request down; the close data says why.</summary>
    Refused,
    /// <summary>The server stopped answering.</summary>
    TimedOut,
    /// <summary>The server closed the connection; the close data may say why.</summary>
    ClosedByServer,
    ClosedLocally,
    NetworkError,
}
