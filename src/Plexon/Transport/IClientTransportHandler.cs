namespace Plexon.Transport;

/// <summary>What a client transport reports while it is polled. Must not throw.</summary>
public interface IClientTransportHandler
{
    void OnConnected();

    void OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData);

    /// <summary>The span is valid only during the call.</summary>
    void OnMessage(ReadOnlySpan<byte> message);
}
