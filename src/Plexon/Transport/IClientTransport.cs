namespace Plexon.Transport;

/// <summary>
/// One reliable, ordered connection to a server. Nothing happens between calls: events are raised only inside
/// <see cref="Poll"/>, on the caller's thread.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome is reported by a later <see cref="Poll"/>.</summary>
    void Connect(string host, int port, ReadOnlySpan<byte> requestData);

    void Send(ReadOnlySpan<byte> message);

    /// <summary>A message a later one makes obsolete: it may be lost or dropped behind a newer one; reliable unless the transport has better.</summary>
    void SendSuperseding(ReadOnlySpan<byte> message) => Send(message);

    /// <summary>Whether <see cref="SendSuperseding"/> is cheaper than <see cref="Send"/>: only then are view values sent so.</summary>
    bool HasSupersedingChannel => false;

    /// <summary>Closes the connection at once; no event follows.</summary>
    void Disconnect();

    /// <summary>Receives and raises events.</summary>
    void Poll(IClientTransportHandler handler);

    /// <summary>Sends what is queued and runs time-outs; may raise a disconnection on the last polled handler.</summary>
    void Flush();

    /// <summary>Sends what is queued now, without running time-outs: raises no event.</summary>
    void SendQueued();
}
