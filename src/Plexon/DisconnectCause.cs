namespace Plexon;

/// <summary>Why the client is no longer connected.</summary>
public enum DisconnectCause
{
    /// <summary>The game called <see cref="PlexonClient.Disconnect"/>.</summary>
    DisconnectCalled,
    /// <summary>No server answered.</summary>
    ConnectionFailed,
    /// <summary>The server stopped answering.</summary>
    ConnectionLost,
    ServerClosedConnection,
    ServerShutdown,
    WrongApplicationId,
    ProtocolMismatch,
    ServerFull,
    /// <summary>The client sent more than the server allows and was disconnected.</summary>
    Flooding,
    NetworkError,
}
