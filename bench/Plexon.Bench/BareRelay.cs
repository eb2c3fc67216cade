using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Plexon.Protocol;

namespace Plexon.Bench;

/// <summary>
/// The transport's own limit: a LiteNetLib server that forwards every message unchanged to the other members of its
/// group of <c>groupSize</c> (by connection order), with no parsing, checks or rooms, but batched per recipient into
/// the same frames as Plexon's and sent on the same loop and cadence as the server host's; what a client sends
/// as view values that supersede the earlier ones it forwards unreliable, behind a sequence number, as Plexon does.
/// </summary>
internal sealed class BareRelay : ILiteNetEventListener, IDisposable
{
    public const byte BatchType = (byte)MessageType.Batch;

    private readonly Plexon.Transport.WaitableNetManager _manager;
    private readonly int _groupSize;
    private readonly int _sendIntervalMs;
    private readonly List<List<Member>> _groups = [];
    private readonly Dictionary<int, Member> _members = [];
    private readonly List<Member> _queued = [];
    private readonly byte[] _scratch = new byte[2048];
    private readonly Thread _thread;
    private volatile bool _running = true;
    private long _forwarded;
    private long _frames;
    private long _allocated;
    private long _busyTicks;

    public BareRelay(int groupSize, int sendIntervalMs)
    {
        _groupSize = groupSize;
        _sendIntervalMs = sendIntervalMs;
        _manager = new Plexon.Transport.WaitableNetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000, PacketPoolSize = 100_000 };
        if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0))
        {
            throw new InvalidOperationException("cannot bind the bare relay");
        }
        _thread = new Thread(Loop) { IsBackground = true, Name = ThreadName };
        _thread.Start();
    }

    public const string ThreadName = "bare relay";

    public int Port => _manager.LocalPort;

    public long Forwarded => Volatile.Read(ref _forwarded);

    public long Frames => Volatile.Read(ref _frames);

    public long LoopAllocatedBytes => Volatile.Read(ref _allocated);

    public long LoopBusyTicks => Volatile.Read(ref _busyTicks);

    /// <summary>The server host's loop: receive whenever a datagram waits, send and update at the interval.</summary>
    private void Loop()
    {
        var start = GC.GetAllocatedBytesForCurrentThread();
        var interval = Stopwatch.Frequency * _sendIntervalMs / 1000;
        var idleWait = Stopwatch.Frequency * Plexon.Server.ServerHost.IdleWaitMilliseconds / 1000;
        var last = Stopwatch.GetTimestamp();
        var nextSend = last;
        while (_running)
        {
            var started = Stopwatch.GetTimestamp();
            _manager.PollEvents();
            var now = Stopwatch.GetTimestamp();
            if (now >= nextSend)
            {
                SendQueued();
                _manager.ManualUpdate((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                last = now;
                nextSend += interval;
                if (nextSend <= now)
                {
                    nextSend = now + interval;
                }
            }
            now = Stopwatch.GetTimestamp();
            Volatile.Write(ref _busyTicks, _busyTicks + now - started);
            Volatile.Write(ref _allocated, GC.GetAllocatedBytesForCurrentThread() - start);
            var until = _manager.ConnectedPeersCount == 0 ? Math.Max(nextSend, now + idleWait) : interval > 0 ? nextSend : now + Stopwatch.Frequency / 1000;
            if (until > now)
            {
                _manager.WaitForData((int)((until - now) * 1_000_000 / Stopwatch.Frequency));
            }
        }
        _manager.Stop(true);
    }

    private void SendQueued()
    {
        foreach (var member in _queued)
        {
            member.Queued = false;
            SendFrame(member);
        }
        _queued.Clear();
    }

    private void SendFrame(Member member)
    {
        SendFrame(member, member.Outgoing, DeliveryMethod.ReliableOrdered);
        SendFrame(member, member.Superseding, DeliveryMethod.Unreliable);
    }

    private void SendFrame(Member member, OutgoingFrame frame, DeliveryMethod method)
    {
        if (frame.Count == 0)
        {
            return;
        }
        if (method == DeliveryMethod.ReliableOrdered)
        {
            member.Peer.Send(frame.Frame, method);
        }
        else
        {
            // As Plexon's transport: unreliable behind the connection's sequence number.
            var sequence = ++member.Sequence;
            _scratch[0] = (byte)sequence;
            _scratch[1] = (byte)(sequence >> 8);
            frame.Frame.CopyTo(_scratch.AsSpan(2));
            member.Peer.Send(_scratch.AsSpan(0, frame.Frame.Length + 2), DeliveryMethod.Unreliable);
        }
        frame.Clear();
        _frames++;
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var peer = request.Accept();
        if (_members.ContainsKey(peer.Id))
        {
            return;
        }
        if (_groups.Count == 0 || _groups[^1].Count >= _groupSize)
        {
            _groups.Add([]);
        }
        var member = new Member(peer, _groups[^1]);
        _groups[^1].Add(member);
        _members[peer.Id] = member;
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var message = reader.PeekRemainingBytesSpan();
        var sender = _members[peer.Id];
        var group = sender.Group;
        for (var i = 0; i < group.Count; i++)
        {
            var member = group[i];
            if (member == sender)
            {
                continue;
            }
            // As Plexon: view values that supersede go in the recipient's frame of such, the rest in its reliable one.
            var superseding = message.Length > 0 && message[0] == (byte)MessageType.ViewValues;
            var frame = superseding ? member.Superseding : member.Outgoing;
            if (!frame.TryAdd(message))
            {
                SendFrame(member, frame, superseding ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                frame.TryAdd(message);
            }
            if (!member.Queued)
            {
                member.Queued = true;
                _queued.Add(member);
            }
            _forwarded++;
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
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

    private sealed class Member(LiteNetPeer peer, List<Member> group)
    {
        public LiteNetPeer Peer { get; } = peer;
        public List<Member> Group { get; } = group;
        public OutgoingFrame Outgoing { get; } = new();
        public OutgoingFrame Superseding { get; } = new();
        public bool Queued;
        public ushort Sequence;
    }
}
