namespace Plexon.Transport;

/// <summary>What a server transport reports while it is polled. Must not throw.</summary>
public interface IServerTransportHandler
{
    /// <summary>Either accept or refuse the request before returning; one left undecided is refused.</summary>
    void OnConnectRequest(IConnectRequest request);

    /// <summary>The span is valid only during the call.</summary>
    void OnMessage(int connectionId, ReadOnlySpan<byte> message);

    void OnDisconnected(int connectionId);

    /// <summary>The connection began a message over the size limit, which is dropped unread.</summary>
    void OnMessageTooLong(int connectionId);

    /// <summary>Once at the end of every poll, after its events: where queued sends go out.</summary>
    void OnPollCompleted();
}
