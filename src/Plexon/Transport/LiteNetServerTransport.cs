using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;

namespace Plexon.Transport;

/// <summary>
/// The server transport on LiteNetLib in manual mode, no library threads. It may run as several loops, each a
/// manager with a socket of its own on the one port (the kernel keeps each client's datagrams on one of them), so
/// that the system calls of sending and receiving spread over as many threads. A loop's manager is polled and
/// updated only by that loop's thread; what the room logic calls (sends, disconnects) may come from any loop's thread,
/// one at a time, as the library allows from a thread of the user's beside its own.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly Loop[] _loops;
    private readonly SealKeys _keys;

    private LiteNetServerTransport(Loop[] loops, SealKeys keys)
    {
        _loops = loops;
        _keys = keys;
    }

    /// <summary>
    /// The receive buffer asked for each socket, four times the library's: a loop at full load reads only between
    /// its sends, and at 1,200 clients on one loop a tick's intake overflowed the library's megabyte.
    /// </summary>
    internal const int ReceiveBufferBytes = 4 * 1024 * 1024;

    public int Port => _loops[0].Manager.LocalPort;

    public int Loops => _loops.Length;

    /// <summary>Binds the UDP port; false when it is taken or the address is not local.</summary>
    public static bool TryStart(IPAddress bindAddress, int port, int disconnectTimeoutMs, out LiteNetServerTransport? transport) =>
        TryStart(bindAddress, port, disconnectTimeoutMs, 4096, 1, out transport);

    /// <summary>As above, for messages (either way) of up to <paramref name="maxMessageBytes"/>.</summary>
    public static bool TryStart(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, out LiteNetServerTransport? transport) =>
        TryStart(bindAddress, port, disconnectTimeoutMs, maxMessageBytes, 1, out transport);

    /// <summary>As above, with <paramref name="loops"/> sockets on the port, each to be polled by a thread of its own.</summary>
    /// <summary>A fifth of the time-out: silence then means five keep-alives in a row were lost, not one.</summary>
    public static int PingIntervalFor(int disconnectTimeoutMs) => Math.Clamp(disconnectTimeoutMs / 5, 100, 1000);

    public static bool TryStart(IPAddress bindAddress, int port, int disconnectTimeoutMs, int maxMessageBytes, int loops, out LiteNetServerTransport? transport)
    {
        if (bindAddress.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException("The server binds an IPv4 address.", nameof(bindAddress));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(loops, 1);
        transport = null;
        // Sockets that share a port let any later one of the same user join them; a plain bind first tells a port
        // that another server holds (shared or not) from a free one.
        if (loops > 1 && port != 0 && !IsFree(bindAddress, port))
        {
            return false;
        }
        var started = new Loop[loops];
        var keys = new SealKeys();
        for (var i = 0; i < loops; i++)
        {
            var loop = new Loop(i, loops, disconnectTimeoutMs, maxMessageBytes, shared: loops > 1, keys);
            if (!loop.Manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, i == 0 ? port : started[0].Manager.LocalPort))
            {
                for (var j = 0; j < i; j++)
                {
                    started[j].Manager.Stop(false);
                }
                keys.Dispose();
                return false;
            }
            loop.Manager.AskReceiveBuffer(ReceiveBufferBytes);
            started[i] = loop;
        }
        transport = new LiteNetServerTransport(started, keys);
        return true;
    }

    private static bool IsFree(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public int LoopOf(int connectionId) => connectionId % _loops.Length;

    /// <summary>Every loop in turn, then the end of the poll once: for a caller that runs them all on one thread.</summary>
    public int Poll(IServerTransportHandler handler)
    {
        var events = 0;
        foreach (var loop in _loops)
        {
            events += loop.Poll(handler, null, 0);
        }
        handler.OnPollCompleted();
        return events;
    }

    /// <summary>
    /// Receives on one loop's socket and raises its events, then ends the poll; on that loop's thread only. The
    /// events are raised under <paramref name="gate"/>; the receiving is done outside it, so loops receive at once
    /// while one of them runs the logic. One batch of the library's is read, and more while datagrams keep waiting
    /// and the clock is short of <paramref name="readUntil"/> (a <see cref="Stopwatch"/> timestamp; 0 for one).
    /// </summary>
    public int Poll(int loop, IServerTransportHandler handler, object gate, long readUntil = 0)
    {
        var events = _loops[loop].Poll(handler, gate, readUntil);
        lock (gate)
        {
            handler.OnPollCompleted();
        }
        return events;
    }

    public void Flush()
    {
        foreach (var loop in _loops)
        {
            loop.Flush();
        }
    }

    /// <summary>
    /// Sends what is queued for one loop's connections and runs their time-outs; on that loop's thread only. The
    /// disconnections it finds are raised by the loop's next poll, so it needs no lock of the logic's.
    /// </summary>
    public void Flush(int loop) => _loops[loop].Flush();

    /// <summary>What the datagram envelope turned away and let in, over all loops.</summary>
    public SealCounters SealCounters
    {
        get
        {
            var total = new SealCounters();
            foreach (var loop in _loops)
            {
                total.Add(loop.Seal.Counters);
            }
            return total;
        }
    }

    /// <summary>Whether any connection is open or closing: then resends and acknowledgements are due.</summary>
    public bool HasPeers => _loops.Any(l => l.HasPeers);

    public bool LoopHasPeers(int loop) => _loops[loop].HasPeers;

    /// <summary>Datagrams one loop's socket has taken in, good or bad; from any thread.</summary>
    public long DatagramsIn(int loop) => _loops[loop].Datagrams;

    /// <summary>
    /// Gives back what a burst grew the loop's buffers and the library's pools to, keeping what its connections now
    /// need; on that loop's thread only, between a flush and the next poll.
    /// </summary>
    public void Trim(int loop) => _loops[loop].Trim();

    /// <summary>Packets in the library's pools, all loops together: how benchmarks see what a burst left.</summary>
    internal long PooledPackets => _loops.Sum(l => (long)l.Manager.PoolCount);

    /// <summary>Peers the loop's guard still keeps, found sending more fragments than allowed; on that loop's thread.</summary>
    internal int FlaggedPeers(int loop) => _loops[loop].FlaggedPeers;

    /// <summary>Bytes the loop's own buffers and the library's packet pool hold: how tests see a trim.</summary>
    internal long HeldBytes(int loop) => _loops[loop].HeldBytes;

    /// <summary>Waits until a datagram arrives or the time is up, whichever is first.</summary>
    public void WaitForTraffic(int microseconds) => _loops[0].Manager.WaitForData(microseconds);

    public void WaitForTraffic(int loop, int microseconds) => _loops[loop].Manager.WaitForData(microseconds);

    /// <summary>Queued for the connection's loop, which hands it to the library at its next flush.</summary>
    public void Send(int connectionId, ReadOnlySpan<byte> message)
    {
        if (TryGetPeer(connectionId, out var peer))
        {
            _loops[LoopOf(connectionId)].Queue(peer, Outgoing.Reliable, message);
        }
    }

    /// <summary>
    /// Unreliable, which costs no acknowledgement, resend or reliable window, behind a sequence number of the
    /// connection's own so that the client drops one a newer has overtaken. (The library's sequenced channel
    /// allocates on every send.) Too long for one datagram, it goes reliable.
    /// </summary>
    public void SendSuperseding(int connectionId, ReadOnlySpan<byte> message)
    {
        if (TryGetPeer(connectionId, out var peer))
        {
            _loops[LoopOf(connectionId)].Queue(peer, Outgoing.Superseding, message);
        }
    }

    /// <summary>Bytes in front of an unreliable message: its sequence number, little-endian.</summary>
    internal const int SequenceBytes = 2;

    /// <summary>Whether <paramref name="sequence"/> is newer than <paramref name="last"/>, the numbers coming round.</summary>
    internal static bool IsNewer(ushort sequence, ushort last) => (short)(sequence - last) > 0;

    public long QueuedBytes(int connectionId) =>
        TryGetPeer(connectionId, out var peer) ? (long)peer.GetPacketsCountInReliableQueue(true) * peer.Mtu : 0;

    /// <summary>Fragments of a message this size, at the smallest payload a fragment carries, with one to spare.</summary>
    internal static int FragmentsFor(int maxMessageBytes) => Math.Clamp(maxMessageBytes / 900 + 2, 2, ushort.MaxValue);

    /// <summary>Queued behind what was sent to the connection before, as the rest.</summary>
    public void Disconnect(int connectionId, ReadOnlySpan<byte> reason)
    {
        if (TryGetPeer(connectionId, out var peer))
        {
            _loops[LoopOf(connectionId)].Queue(peer, Outgoing.Disconnect, reason);
        }
    }

    public void Dispose()
    {
        foreach (var loop in _loops)
        {
            loop.Manager.Stop(true);
        }
        _keys.Dispose();
    }

    private bool TryGetPeer(int connectionId, out LiteNetPeer peer)
    {
        if (connectionId < 0)
        {
            peer = null!;
            return false;
        }
        return _loops[LoopOf(connectionId)].Manager.TryGetPeerById(connectionId / _loops.Length, out peer);
    }

    private enum Outgoing : byte
    {
        Reliable,
        Superseding,
        Disconnect,
    }

    /// <summary>
    /// One socket and its manager; connection ids are the manager's peer ids spread over the loops. Only the loop's
    /// thread calls the manager: what the logic sends from any thread waits in the loop's queue for its next flush,
    /// and what the manager receives waits in the loop's inbox until the logic takes it.
    /// </summary>
    private sealed class Loop : ILiteNetEventListener
    {
        private readonly int _index;
        private readonly int _count;
        private readonly ConnectRequest _request;
        private readonly byte[] _superseding = new byte[64 * 1024];
        // The disconnections the manager reports, from a poll or a flush, until the next poll raises them.
        private readonly object _goneGate = new();
        private List<int> _gone = [];
        private List<int> _goneSpare = [];
        private LiteNetPeer? _closing;
        // Two queues: the logic fills one while the loop's thread empties the other.
        private readonly object _queueGate = new();
        private SendQueue _filling = new();
        private SendQueue _emptying = new();
        private readonly Inbox _inbox = new();
        private readonly FragmentGuard _guard;
        // The connections the guard found over the limit, until the next raise reports them.
        private readonly List<int> _tooLong = [];
        private readonly PacketStock _stock;
        private ushort[] _sequences = new ushort[256];
        private IServerTransportHandler? _handler;
        private object? _gate;
        private long _lastFlush = Stopwatch.GetTimestamp();
        private int _events;

        public Loop(int index, int count, int disconnectTimeoutMs, int maxMessageBytes, bool shared, SealKeys keys)
        {
            _index = index;
            _count = count;
            _request = new ConnectRequest(this);
            QuietNetLogger.Install();
            _guard = new FragmentGuard(FragmentsFor(maxMessageBytes));
            WaitableNetManager? manager = null;
            Seal = new ServerSealLayer(keys, _guard, (datagram, to) => manager!.SendDatagram(datagram, to), PlexonInfo.ProtocolVersion);
            manager = Manager = new WaitableNetManager(this, Seal)
            {
                AutoRecycle = true,
                IPv6Enabled = false,
                DisconnectTimeout = disconnectTimeoutMs,
                PingInterval = PingIntervalFor(disconnectTimeoutMs),
                UnconnectedMessagesEnabled = false,
                PacketPoolSize = 100_000,
                // Behind the guard, which sees such a fragment first: the default, 65,535 fragments, would let one
                // client make the server hold 60 MB per message.
                MaxFragmentsCount = (ushort)FragmentsFor(maxMessageBytes),
                ReuseAddress = shared,
            };
            // Before the first client: a packet the library makes while its pool is empty keeps the size first asked for.
            _stock = new PacketStock(Manager);
            _stock.Fill(2 * PacketStock.Floor);
        }

        public WaitableNetManager Manager { get; }

        public ServerSealLayer Seal { get; }

        public bool HasPeers => Manager.ConnectedPeersCount > 0 || Volatile.Read(ref _filling).Count > 0;

        public int ConnectionId(int peerId) => peerId * _count + _index;

        /// <summary>Receives, then raises what came under the gate (null: the caller holds the logic already).</summary>
        public int Poll(IServerTransportHandler handler, object? gate, long readUntil)
        {
            _handler = handler;
            _gate = gate;
            _events = 0;
            Manager.PollEvents();
            TakeFound();
            _stock.Keep(0);
            // Read until the socket is empty, not a fixed count of batches: what is left waits a whole tick more, and
            // once a tick's intake outgrows the count the socket's queue fills and the kernel drops the rest. The
            // time bound keeps a flood from holding up the send.
            while (readUntil > 0 && Stopwatch.GetTimestamp() < readUntil && Manager.WaitForData(0))
            {
                Manager.PollEvents();
                TakeFound();
                _stock.Keep(0);
            }
            if (_inbox.Count > 0 || _tooLong.Count > 0 || HasGone)
            {
                if (gate is null)
                {
                    Raise(handler);
                }
                else
                {
                    lock (gate)
                    {
                        Raise(handler);
                    }
                }
            }
            return _events;
        }

        private void TakeFound()
        {
            foreach (var peer in _guard.Found)
            {
                _tooLong.Add(peer.Id);
            }
            _guard.Found.Clear();
        }

        private bool HasGone
        {
            get
            {
                lock (_goneGate)
                {
                    return _gone.Count > 0;
                }
            }
        }

        /// <summary>The messages in the order they came, then the disconnections: a client's last message before its end.</summary>
        private void Raise(IServerTransportHandler handler)
        {
            for (var i = 0; i < _inbox.Count; i++)
            {
                var message = _inbox.Get(i, out var peerId);
                handler.OnMessage(ConnectionId(peerId), message);
            }
            _inbox.Clear();
            foreach (var peerId in _tooLong)
            {
                _events++;
                handler.OnMessageTooLong(ConnectionId(peerId));
            }
            _tooLong.Clear();
            List<int> gone;
            lock (_goneGate)
            {
                if (_gone.Count == 0)
                {
                    return;
                }
                gone = _gone;
                (_gone, _goneSpare) = (_goneSpare, _gone);
            }
            foreach (var peerId in gone)
            {
                _events++;
                handler.OnDisconnected(ConnectionId(peerId));
            }
            gone.Clear();
        }

        public void Queue(LiteNetPeer peer, Outgoing kind, ReadOnlySpan<byte> data)
        {
            lock (_queueGate)
            {
                _filling.Add(peer, kind, data);
            }
        }

        public void Flush()
        {
            lock (_queueGate)
            {
                (_filling, _emptying) = (_emptying, _filling);
            }
            for (var i = 0; i < _emptying.Count; i++)
            {
                var data = _emptying.Get(i, out var peer, out var kind);
                // The library holds what is sent until its update sends it, and what is reliable until the client
                // acknowledges it: a tick's sends take as many packets from the pool as there are clients, or more.
                _stock.Keep(data.Length / (peer.Mtu - NetConstants.FragmentedHeaderTotalSize) + 1);
                switch (kind)
                {
                    case Outgoing.Reliable:
                        peer.Send(data, DeliveryMethod.ReliableOrdered);
                        break;
                    case Outgoing.Superseding:
                        SendSuperseding(peer, data);
                        break;
                    default:
                        // The library reports it at once; the logic has forgotten the client already.
                        _closing = peer;
                        Manager.DisconnectPeer(peer, data);
                        _closing = null;
                        break;
                }
            }
            _emptying.Clear();
            var now = Stopwatch.GetTimestamp();
            var elapsedMs = (float)((now - _lastFlush) * 1000.0 / Stopwatch.Frequency);
            _lastFlush = now;
            Manager.ManualUpdate(elapsedMs);
            Seal.Sweep(now);
        }

        public long Datagrams => Seal.Datagrams;

        public int FlaggedPeers => _guard.Flagged;

        public long HeldBytes
        {
            get
            {
                lock (_queueGate)
                {
                    return _inbox.HeldBytes + _filling.HeldBytes + _emptying.HeldBytes + 2L * _sequences.Length
                        + (long)Manager.PoolCount * NetConstants.MaxPacketSize;
                }
            }
        }

        public void Trim()
        {
            _inbox.Trim();
            _emptying.Trim();
            lock (_queueGate)
            {
                _filling.Trim();
            }
            _guard.Trim();
            Seal.Trim();
            _tooLong.TrimExcess();
            lock (_goneGate)
            {
                _gone.TrimExcess();
                _goneSpare.TrimExcess();
            }
            var highest = -1;
            foreach (var peer in Manager)
            {
                highest = Math.Max(highest, peer.Id);
            }
            var length = Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)(highest + 1)));
            if (length < _sequences.Length)
            {
                Array.Resize(ref _sequences, length);
            }
            // What a tick of the connections left takes, and the stock's own margin twice over.
            _stock.Trim(2 * PacketStock.Floor + Manager.ConnectedPeersCount);
        }

        private void SendSuperseding(LiteNetPeer peer, ReadOnlySpan<byte> message)
        {
            if (SequenceBytes + message.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            {
                peer.Send(message, DeliveryMethod.ReliableOrdered);
                return;
            }
            var peerId = peer.Id;
            if (peerId >= _sequences.Length)
            {
                Array.Resize(ref _sequences, Math.Max(peerId + 1, _sequences.Length * 2));
            }
            var sequence = ++_sequences[peerId];
            _superseding[0] = (byte)sequence;
            _superseding[1] = (byte)(sequence >> 8);
            message.CopyTo(_superseding.AsSpan(SequenceBytes));
            peer.Send(_superseding.AsSpan(0, SequenceBytes + message.Length), DeliveryMethod.Unreliable);
        }

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
        {
            _events++;
            var handler = _handler;
            if (handler is null)
            {
                request.RejectForce();
                return;
            }
            if (_gate is null)
            {
                Answer(handler, request);
                return;
            }
            lock (_gate)
            {
                Answer(handler, request);
            }
        }

        // What came before, and a gone connection whose id may come back with this one, reach the logic first.
        private void Answer(IServerTransportHandler handler, LiteConnectionRequest request)
        {
            Raise(handler);
            _request.Begin(request);
            handler.OnConnectRequest(_request);
            _request.End();
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            _events++;
            _inbox.Add(peer.Id, reader.PeekRemainingBytesSpan());
        }

        // Raised inside a poll or a flush (a time-out), on the loop's thread: the logic hears of it at the next poll.
        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            _guard.Forget(peer);
            Seal.Gone(peer);
            if (peer == _closing)
            {
                return;
            }
            lock (_goneGate)
            {
                _gone.Add(peer.Id);
            }
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
        {
            Seal.Connected(peer);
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

        private sealed class ConnectRequest(Loop loop) : IConnectRequest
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
                return loop.ConnectionId(request.Accept().Id);
            }

            public void Refuse(ReadOnlySpan<byte> reason)
            {
                var request = _request ?? throw new InvalidOperationException("The request has already been answered.");
                _decided = true;
                _request = null;
                // An older client's request came bare: its refusal goes once, bare, and leaves nothing behind to resend.
                request.Reject(reason, force: !loop.Seal.HasSession(request.RemoteEndPoint));
            }
        }
    }
    /// <summary>Messages copied out of the library's buffers, one after the other in one reused array.</summary>
    private sealed class Inbox
    {
        private const int InitialBytes = 16 * 1024;
        private const int InitialEntries = 256;
        private byte[] _data = new byte[InitialBytes];
        private (int PeerId, int Offset, int Length)[] _entries = new (int, int, int)[InitialEntries];
        private int _length;

        public int Count { get; private set; }

        public void Add(int peerId, ReadOnlySpan<byte> message)
        {
            _data = Room(_data, _length, message.Length);
            message.CopyTo(_data.AsSpan(_length));
            if (Count == _entries.Length)
            {
                Array.Resize(ref _entries, Count * 2);
            }
            _entries[Count++] = (peerId, _length, message.Length);
            _length += message.Length;
        }

        public ReadOnlySpan<byte> Get(int index, out int peerId)
        {
            var entry = _entries[index];
            peerId = entry.PeerId;
            return _data.AsSpan(entry.Offset, entry.Length);
        }

        public void Clear() => (Count, _length) = (0, 0);

        public long HeldBytes => _data.Length + (long)_entries.Length * 12;

        /// <summary>Back to the first sizes, once empty: what a burst grew them to is given back.</summary>
        public void Trim()
        {
            if (Count == 0)
            {
                _data = _data.Length > InitialBytes ? new byte[InitialBytes] : _data;
                _entries = _entries.Length > InitialEntries ? new (int, int, int)[InitialEntries] : _entries;
            }
        }
    }

    /// <summary>What the logic hands a loop between two of its flushes: sends and disconnections, in their order.</summary>
    private sealed class SendQueue
    {
        private const int InitialBytes = 64 * 1024;
        private const int InitialEntries = 1024;
        private byte[] _data = new byte[InitialBytes];
        private (LiteNetPeer Peer, Outgoing Kind, int Offset, int Length)[] _entries = new (LiteNetPeer, Outgoing, int, int)[InitialEntries];
        private int _length;

        public int Count { get; private set; }

        public void Add(LiteNetPeer peer, Outgoing kind, ReadOnlySpan<byte> data)
        {
            _data = Room(_data, _length, data.Length);
            data.CopyTo(_data.AsSpan(_length));
            if (Count == _entries.Length)
            {
                Array.Resize(ref _entries, Count * 2);
            }
            _entries[Count++] = (peer, kind, _length, data.Length);
            _length += data.Length;
        }

        public ReadOnlySpan<byte> Get(int index, out LiteNetPeer peer, out Outgoing kind)
        {
            var entry = _entries[index];
            (peer, kind) = (entry.Peer, entry.Kind);
            return _data.AsSpan(entry.Offset, entry.Length);
        }

        /// <summary>Lets go of the peers too, so a gone one is not kept.</summary>
        public void Clear()
        {
            Array.Clear(_entries, 0, Count);
            (Count, _length) = (0, 0);
        }

        public long HeldBytes => _data.Length + (long)_entries.Length * 24;

        /// <summary>Back to the first sizes, once empty: what a burst grew them to is given back.</summary>
        public void Trim()
        {
            if (Count == 0)
            {
                _data = _data.Length > InitialBytes ? new byte[InitialBytes] : _data;
                _entries = _entries.Length > InitialEntries ? new (LiteNetPeer, Outgoing, int, int)[InitialEntries] : _entries;
            }
        }
    }

    /// <summary>The array, or a larger copy, with room for <paramref name="more"/> bytes after <paramref name="used"/>: grown by doubling, shrunk only by a trim.</summary>
    private static byte[] Room(byte[] data, int used, int more)
    {
        if (used + more <= data.Length)
        {
            return data;
        }
        var grown = new byte[Math.Max(data.Length * 2, used + more)];
        data.AsSpan(0, used).CopyTo(grown);
        return grown;
    }
}
