using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Plexon.Transport;

/// <summary>The server transport on LiteNetLib in manual mode: no library threads, everything on the polling thread.</summary>
public sealed class LiteNetServerTransport : IServerTransport, ILiteNetEventListener
{
    private readonly WaitableNetManager _manager;
    private readonly ConnectRequest _request = new();
    private readonly HashSet<int> _closedHere = [];
    private readonly byte[] _superseding = new byte[64 * 1024];
    private ushort[] _sequences = new ushort[256];
    private IServerTransportHandler? _handler;
    private long _lastFlush = Stopwatch.GetTimestamp();
    private int _events;

    private LiteNetServerTransport(int disconnectTimeoutMs, int maxMessageBytes)
    {
        QuietNetLogger.Install();
        _manager = new WaitableNetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            PacketPoolSize = 100_000,
            // A message is refused at its fragment header rather than reassembled first: the default, 65,535
            // fragments, lets one client make the server hold 60 MB per message.
            MaxFragmentsCount = (ushort)FragmentsFor(maxMessageBytes),
        };
    }

    public int Port => _manager.LocalPort;

    /// <summary>Binds the UDP port; false when it is taken or the address is not local.</summary>
    public static bool TryStart(IPAddress bindAddress, int port, int disconnectTimeoutMs, out LiteNetServerTransport? transport) =>
        TryStart(bindAddress, port, disconnectTimeoutMs, 4096, out transport);

    /// <summary>As above, for messages (either way) of up to <paramref name="maxMessageBytes"/>.</summary>
    public static bool TryStart(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, out LiteNetServerTransport? transport)
    {
        if (bindAddress.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException("The server binds an IPv4 address.", nameof(bindAddress));
        }
        var candidate = new LiteNetServerTransport(disconnectTimeoutMs, maxMessageBytes);
        if (!candidate._manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port))
        {
            transport = null;
            return false;
        }
        transport = candidate;
        return true;
    }

    public int Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        _events = 0;
        _manager.PollEvents();
        handler.OnPollCompleted();
        return _events;
    }

    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsedMs = (float)((now - _lastFlush) * 1000.0 / Stopwatch.Frequency);
        _lastFlush = now;
        _manager.ManualUpdate(elapsedMs);
    }

    /// <summary>Whether any connection is open or closing: then resends and acknowledgements are due.</summary>
    public bool HasPeers => _manager.ConnectedPeersCount > 0 || _closedHere.Count > 0;

    /// <summary>Waits until a datagram arrives or the time is up, whichever is first.</summary>
    public void WaitForTraffic(int microseconds) => _manager.WaitForData(microseconds);

    public void Send(int connectionId, ReadOnlySpan<byte> message)
    {
        if (_manager.TryGetPeerById(connectionId, out var peer))
        {
            peer.Send(message, DeliveryMethod.ReliableOrdered);
        }
    }

    /// <summary>
    /// Unreliable, which costs no acknowledgement, resend or reliable window, behind a sequence number of the
    /// connection's own so that the client drops one a newer has overtaken. (The library's sequenced channel
    /// allocates on every send.) Too long for one datagram, it goes reliable.
    /// </summary>
    public void SendSuperseding(int connectionId, ReadOnlySpan<byte> message)
    {
        if (!_manager.TryGetPeerById(connectionId, out var peer))
        {
            return;
        }
        if (SequenceBytes + message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
        {
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            return;
        }
        if (connectionId >= _sequences.Length)
        {
            Array.Resize(ref _sequences, Math.Max(connectionId + 1, _sequences.Length * 2));
        }
        var sequence = ++_sequences[connectionId];
        _superseding[0] = (byte)sequence;
        _superseding[1] = (byte)(sequence >> 8);
        message.CopyTo(_superseding.AsSpan(SequenceBytes));
        peer.Send(_superseding.AsSpan(0, SequenceBytes + message.Length), DeliveryMethod.Unreliable);
    }

    /// <summary>Bytes in front of an unreliable message: its sequence number, little-endian.</summary>
    internal const int SequenceBytes = 2;

    /// <summary>Whether <paramref name="sequence"/> is newer than <paramref name="last"/>, the numbers coming round.</summary>
    internal static bool IsNewer(ushort sequence, ushort last) => (short)(sequence - last) > 0;

    public long QueuedBytes(int connectionId) =>
        _manager.TryGetPeerById(connectionId, out var peer) ? (long)peer.GetPacketsCountInReliableQueue(true) * peer.Mtu : 0;

    /// <summary>Fragments of a message this size, at the smallest payload a fragment carries, with one to spare.</summary>
    internal static int FragmentsFor(int maxMessageBytes) => Math.Clamp(maxMessageBytes / 900 + 2, 2, ushort.MaxValue);

    public void Disconnect(int connectionId, ReadOnlySpan<byte> reason)
    {
        if (_manager.TryGetPeerById(connectionId, out var peer))
        {
            _closedHere.Add(connectionId);
            _manager.DisconnectPeer(peer, reason);
        }
    }

    public void Dispose() => _manager.Stop(true);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        _events++;
        if (_handler is null)
        {
            request.RejectForce();
            return;
        }
        _request.Begin(request);
        _handler.OnConnectRequest(_request);
        _request.End();
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        _events++;
        _handler?.OnMessage(peer.Id, reader.PeekRemainingBytesSpan());
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        _events++;
        if (!_closedHere.Remove(peer.Id))
        {
            _handler?.OnDisconnected(peer.Id);
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        // A new connection may have an old one's id: its numbers start again.
        if (peer.Id < _sequences.Length)
        {
            _sequences[peer.Id] = 0;
        }
    }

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

    private sealed class ConnectRequest : IConnectRequest
    {
        private LiteConnectionRequest? _request;
        private bool _decided;

        public ReadOnlySpan<byte> Data => _request is null ? default : _request.Data.PeekRemainingBytesSpan();

        public IPAddress Address => _request?.RemoteEndPoint.Address ?? IPAddress.None;

        public void Begin(LiteConnectionRequest request)
        {
            _request = request;
            _decided = false;
        }

        public void End()
        {
            if (!_decided)
            {
                _request?.RejectForce();
            }
            _request = null;
        }

        public int Accept()
        {
            var request = _request ?? throw new InvalidOperationException("The request has already been answered.");
            _decided = true;
            _request = null;
            return request.Accept().Id;
        }

        public void Refuse(ReadOnlySpan<byte> reason)
        {
            var request = _request ?? throw new InvalidOperationException("The request has already been answered.");
            _decided = true;
            _request = null;
            request.Reject(reason);
        }
    }
}
