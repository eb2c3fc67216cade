namespace Plexon.Tests.Support;

/// <summary>The real client transport, keeping every connection request it sends, as a listener on the path would see them.</summary>
public sealed class RecordingTransport : IClientTransport
{
    private readonly LiteNetClientTransport _inner = new(2000);

    public List<byte[]> Requests { get; } = [];

    public bool HasSupersedingChannel => _inner.HasSupersedingChannel;

    public void Connect(string host, int port, ReadOnlySpan<byte> requestData)
    {
        Requests.Add(requestData.ToArray());
        _inner.Connect(host, port, requestData);
    }

    public void Send(ReadOnlySpan<byte> message) => _inner.Send(message);

    public void SendSuperseding(ReadOnlySpan<byte> message) => _inner.SendSuperseding(message);

    public void Disconnect() => _inner.Disconnect();

    public void Poll(IClientTransportHandler handler) => _inner.Poll(handler);

    public void Flush() => _inner.Flush();

    public void SendQueued() => _inner.SendQueued();

    public void Dispose() => _inner.Dispose();
}
