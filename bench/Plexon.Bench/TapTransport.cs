/*
 * Wraps a client transport, passing calls straight through while tracking whether the connection
 * is up. The state is learnt from the callbacks: Poll hands the inner transport a Watch, which
 * updates Connected and then forwards each event to the caller's handler. Connected therefore
 * turns true only during a Poll, never inside Connect. SendRaw writes to the same connection as
 * the wrapped client's own messages.
 */
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>The real client transport with a way around the client: an attacker sends any bytes on its connection.</summary>
internal sealed class TapTransport(IClientTransport inner) : IClientTransport
{
    /// <summary>
    /// Kept between polls so that a new wrapper is allocated only when the caller passes a
    /// different handler.
    /// </summary>
    private Watch? _watch;

    public bool Connected { get; private set; }

    /// <summary>Sends now, as a client that ignores every rule would.</summary>
    public void SendRaw(ReadOnlySpan<byte> message)
    {
        inner.Send(message);
        inner.SendQueued();
    }

    public void Connect(string host, int port, ReadOnlySpan<byte> requestData)
    {
        // A reconnect starts as not connected, so a true left from the previous connection cannot
        // be mistaken for the new one.
        Connected = false;
        inner.Connect(host, port, requestData);
    }

    public void Send(ReadOnlySpan<byte> message) => inner.Send(message);

    public void SendSuperseding(ReadOnlySpan<byte> message) => inner.SendSuperseding(message);

    public bool HasSupersedingChannel => inner.HasSupersedingChannel;

    public void Disconnect()
    {
        Connected = false;
        inner.Disconnect();
    }

    public void Poll(IClientTransportHandler handler)
    {
        if (_watch?.Handler != handler)
        {
            _watch = new Watch(this, handler);
        }
        inner.Poll(_watch);
    }

    public void Flush() => inner.Flush();

    public void SendQueued() => inner.SendQueued();

    public void Dispose() => inner.Dispose();

    private sealed class Watch(TapTransport tap, IClientTransportHandler handler) : IClientTransportHandler
    {
        public IClientTransportHandler Handler => handler;

        public void OnConnected()
        {
            // Set before forwarding, so a handler that reads Connected inside its callback already
            // sees the new state.
            tap.Connected = true;
            handler.OnConnected();
        }

        public void OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData)
        {
            tap.Connected = false;
            handler.OnDisconnected(reason, closeData);
        }

        public void OnMessage(ReadOnlySpan<byte> message) => handler.OnMessage(message);
    }
}
