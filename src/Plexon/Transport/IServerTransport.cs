namespace Plexon.Transport;

/// <summary>The server's side: many reliable, ordered connections, each known by an id.</summary>
public interface IServerTransport : IDisposable
{
    void Send(int connectionId, ReadOnlySpan<byte> message);

    /// <summary>Loops that each send to their own share of the connections, every one on a thread of its own.</summary>
    int Loops => 1;

    /// <summary>The loop that sends to the connection.</summary>
    int LoopOf(int connectionId) => 0;

    /// <summary>A message a later one makes obsolete: it may be lost or dropped behind a newer one; reliable unless the transport has better.</summary>
    void SendSuperseding(int connectionId, ReadOnlySpan<byte> message) => Send(connectionId, message);

    /// <summary>Closes a connection with a reason for the client; no <see cref="IServerTransportHandler.OnDisconnected"/> follows.</summary>
    void Disconnect(int connectionId, ReadOnlySpan<byte> reason);

    /// <summary>Reliable data queued for the connection and not yet sent, roughly, in bytes.</summary>
    long QueuedBytes(int connectionId);

    /// <summary>Receives and raises events; returns how many were raised.</summary>
    int Poll(IServerTransportHandler handler);

    /// <summary>Sends what is queued and runs time-outs; may raise disconnections on the last polled handler.</summary>
    void Flush();
}
