using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Plexon.Transport;

/// <summary>The client transport on LiteNetLib in manual mode; a fresh socket per connection.</summary>
public sealed class LiteNetClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly int _disconnectTimeoutMs;
    private readonly IPAddress? _localAddress;
    private readonly bool _shareAddress;
    private LiteNetManager? _manager;
    private ClientSealLayer? _seal;
    private IPEndPoint? _server;
    private LiteNetManager? _retired;
    private ClientSealLayer? _retiredSeal;
    private LiteNetPeer? _peer;
    private IClientTransportHandler? _handler;
    private bool _connected;
    private long _lastFlush;
    /// <summary>
    /// False until the connection's first unreliable message, which is accepted whatever its
    /// number.
    /// </summary>
    private bool _haveSequence;
    private ushort _lastSequence;

    /// <param name="localAddress">The address the socket is bound to; null binds to any. Load tools give each
    /// simulated player its own loopback address, as real players come from hosts of their own.</param>
    public LiteNetClientTransport(int disconnectTimeoutMs = PlexonClientOptions.DefaultDisconnectTimeoutMs, IPAddress? localAddress = null)
        : this(disconnectTimeoutMs, localAddress, shareAddress: false)
    {
    }

    /// <param name="shareAddress">Lets another socket bind the same address and port: for probes that send as this
    /// client from its own address, as a stranger forging it would.</param>
    internal LiteNetClientTransport(int disconnectTimeoutMs, IPAddress? localAddress, bool shareAddress)
    {
        _disconnectTimeoutMs = disconnectTimeoutMs;
        _localAddress = localAddress;
        _shareAddress = shareAddress;
        QuietNetLogger.Install();
    }

    /// <summary>The port the connection's socket is bound to; 0 before a connection.</summary>
    internal int LocalPort => _manager?.LocalPort ?? 0;

    public void Connect(string host, int port, ReadOnlySpan<byte> requestData)
    {
        Disconnect();
        StopRetired();
        var address = Resolve(host);
        _seal = new ClientSealLayer();
        _manager = new LiteNetManager(this, _seal)
        {
            AutoRecycle = true,
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = _disconnectTimeoutMs,
            // Keep-alives several times within the time-out: a lost ping or two on a lossy link is no silence.
            PingInterval = LiteNetServerTransport.PingIntervalFor(_disconnectTimeoutMs),
            // A server that never answers is given up after about the same time as one that went silent.
            MaxConnectAttempts = Math.Max(2, _disconnectTimeoutMs / 500),
            ReconnectDelay = 500,
            ReuseAddress = _shareAddress,
        };
        var v4 = _localAddress is { AddressFamily: AddressFamily.InterNetwork } ? _localAddress : IPAddress.Any;
        var v6 = _localAddress is { AddressFamily: AddressFamily.InterNetworkV6 } ? _localAddress : IPAddress.IPv6Any;
        if (!_manager.StartInManualMode(v4, v6, 0))
        {
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        _lastFlush = Stopwatch.GetTimestamp();
        _connected = false;
        _haveSequence = false;
        _server = new IPEndPoint(address, port);
        _peer = _manager.Connect(_server, requestData);
    }

    public void Send(ReadOnlySpan<byte> message)
    {
        // A message sent before the handshake completes, or after the connection ends, is dropped
        // silently.
        if (_connected)
        {
            _peer?.Send(message, DeliveryMethod.ReliableOrdered);
        }
    }

    public bool HasSupersedingChannel => true;

    /// <summary>Unreliable and sequenced; too long for one datagram, reliable.</summary>
    public void SendSuperseding(ReadOnlySpan<byte> message)
    {
        if (_connected && _peer is not null)
        {
            _peer.Send(message, message.Length <= _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
        }
    }

    public void Disconnect()
    {
        var manager = _manager;
        var peer = _peer;
        var seal = _seal;
        _manager = null;
        _seal = null;
        _peer = null;
        _connected = false;
        if (manager is null)
        {
            return;
        }
        // The goodbye goes out now so the server frees the place at once; the socket is closed later, outside
        // any event the manager may be raising at this moment.
        if (peer is not null)
        {
            manager.DisconnectPeer(peer);
        }
        _retired?.Stop(false);
        _retiredSeal?.Dispose();
        (_retired, _retiredSeal) = (manager, seal);
    }

    private void StopRetired()
    {
        _retired?.Stop(false);
        _retiredSeal?.Dispose();
        (_retired, _retiredSeal) = (null, null);
    }

    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        _manager?.PollEvents();
        // The server's cookie came: the request goes again now, not at the library's next try half a second on.
        if (_seal is { HelloDue: true } seal && _manager is { } manager && _server is { } server)
        {
            seal.HelloDue = false;
            manager.SendUnconnectedMessage(ReadOnlySpan<byte>.Empty, server);
        }
    }

    public void Flush()
    {
        StopRetired();
        if (_manager is null)
        {
            return;
        }
        var now = Stopwatch.GetTimestamp();
        // At 10,000,000 ticks a second, 50,000 ticks give 5 ms.
        var elapsedMs = (float)((now - _lastFlush) * 1000.0 / Stopwatch.Frequency);
        _lastFlush = now;
        _manager.ManualUpdate(elapsedMs);
    }

    // No time passes for the library here, so no time-out can fire inside the game's call that sent.
    public void SendQueued() => _manager?.ManualUpdate(0);

    public void Dispose()
    {
        Disconnect();
        StopRetired();
    }

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }
        // Blocks the caller during the lookup. IPv4 is preferred, as the server binds IPv4;
        // otherwise the first address is taken.
        var addresses = Dns.GetHostAddresses(host);
        foreach (var candidate in addresses)
        {
            if (candidate.AddressFamily == AddressFamily.InterNetwork)
            {
                return candidate;
            }
        }
        return addresses.Length > 0 ? addresses[0] : throw new SocketException((int)SocketError.HostNotFound);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (peer != _peer)
        {
            return;
        }
        _connected = true;
        _handler?.OnConnected();
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer != _peer)
        {
            return;
        }
        // Read before it is cleared, since the same library reason means different things before
        // and after connecting: a time-out gives ConnectionFailed before, TimedOut after.
        var wasConnected = _connected;
        _peer = null;
        _connected = false;
        var reason = disconnectInfo.Reason switch
        {
            DisconnectReason.ConnectionRejected => TransportCloseReason.Refused,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByServer,
            DisconnectReason.Timeout when wasConnected => TransportCloseReason.TimedOut,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.ClosedLocally,
            _ when !wasConnected => TransportCloseReason.ConnectionFailed,
            _ => TransportCloseReason.NetworkError,
        };
        var data = disconnectInfo.AdditionalData is { } extra ? extra.PeekRemainingBytesSpan() : default;
        _handler?.OnDisconnected(reason, data);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer != _peer)
        {
            return;
        }
        var data = reader.PeekRemainingBytesSpan();
        // Other delivery methods carry no number in front, so their bytes are the message itself.
        if (deliveryMethod != DeliveryMethod.Unreliable)
        {
            _handler?.OnMessage(data);
            return;
        }
        // The server's superseding messages: one that a newer has overtaken is dropped.
        if (data.Length < LiteNetServerTransport.SequenceBytes)
        {
            return;
        }
        var sequence = (ushort)(data[0] | data[1] << 8);
        // The comparison survives wrapping: 0 after 65535 differs by 1 and is taken, while a
        // repeated 5 differs by 0 and is dropped.
        if (_haveSequence && !LiteNetServerTransport.IsNewer(sequence, _lastSequence))
        {
            return;
        }
        (_haveSequence, _lastSequence) = (true, sequence);
        _handler?.OnMessage(data[LiteNetServerTransport.SequenceBytes..]);
    }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.RejectForce();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
