namespace Plexon.Tests.Support;

/// <summary>
/// The real client transport, except that the connection a redirect asks for waits until <see cref="Release"/>: a
/// test can act between a client learning its held place and its arrival there.
/// </summary>
public sealed class HeldRedirectTransport : IClientTransport
{
    private readonly LiteNetClientTransport _inner = new(2000);
    private (string Host, int Port)? _target;
    private bool _released;

    /// <summary>The connection request carrying the held place, once the client has made it.</summary>
    public byte[]? Held { get; private set; }

    public bool HasSupersedingChannel => _inner.HasSupersedingChannel;

    public void Connect(string host, int port, ReadOnlySpan<byte> requestData)
    {
        if (!_released && Handshake.TryRead(requestData, out var handshake) && handshake.Seat != 0)
        {
            Held = requestData.ToArray();
            _target = (host, port);
            return;
        }
        _inner.Connect(host, port, requestData);
    }

    public void Release()
    {
        _released = true;
        if (_target is { } target && Held is not null)
        {
            _inner.Connect(target.Host, target.Port, Held);
        }
    }

    public void Send(ReadOnlySpan<byte> message) => _inner.Send(message);

    public void SendSuperseding(ReadOnlySpan<byte> message) => _inner.SendSuperseding(message);

    public void Disconnect() => _inner.Disconnect();

    public void Poll(IClientTransportHandler handler) => _inner.Poll(handler);

    public void Flush() => _inner.Flush();

    public void SendQueued() => _inner.SendQueued();

    public void Dispose() => _inner.Dispose();
}
