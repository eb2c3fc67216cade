/*
 * Forwards messages between the members of fixed-size groups, as a baseline to set Plexon's
 * figures against. Each loop thread owns one socket manager and an inbox: polling copies datagrams
 * to the inbox without the lock, then Receive, under the shared lock, adds each message to the
 * frames of the sender's group. At the send interval SendQueued hands the frames of the loop's own
 * members to LiteNetLib, and ManualUpdate then runs outside the lock. Groups, members, queues,
 * frames and the scratch buffer belong to the shared lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Plexon.Protocol;

namespace Plexon.Bench;

/// <summary>
/// The transport's own limit: a LiteNetLib server that forwards every message unchanged to the other members of its
/// group of <c>groupSize</c> (by connection order), with no parsing, checks or rooms, but batched per recipient into
/// the same frames as Plexon's and sent on the same loops and cadence as the server host's (as many loops, each a
/// socket of its own on the port, taking turns at the forwarding under one lock and sending outside it); what a
/// client sends as view values that supersede the earlier ones it forwards unreliable, behind a sequence number, as
/// Plexon does.
/// </summary>
internal sealed class BareRelay : IDisposable
{
    public const byte BatchType = (byte)MessageType.Batch;

    private readonly RelayLoop[] _loops;
    private readonly int _groupSize;
    private readonly int _sendIntervalMs;
    /// <summary>
    /// Guards what the loops share: _groups, _members, _queued, _scratch, _received, the two
    /// counters and the frames and flags of every Member. A loop's Inbox is left out, since only
    /// its own thread uses it.
    /// </summary>
    private readonly object _logic = new();
    private readonly List<List<Member>> _groups = [];
    private readonly Dictionary<int, Member> _members = [];
    /// <summary>
    /// By loop, the members with something waiting in a frame; Member.Queued keeps a member from
    /// being listed twice.
    /// </summary>
    private readonly List<Member>[] _queued;
    private readonly byte[] _scratch = new byte[2048];
    private readonly Thread[] _threads;
    private readonly long[] _allocated;
    private readonly long[] _busyTicks;
    // Messages each loop received since its last send, one cache line apart.
    private readonly int[] _received;
    private volatile bool _running = true;
    private long _forwarded;
    private long _frames;

    public BareRelay(int groupSize, int sendIntervalMs, int loops = 1)
    {
        _groupSize = groupSize;
        _sendIntervalMs = sendIntervalMs;
        _loops = new RelayLoop[loops];
        _queued = new List<Member>[loops];
        _threads = new Thread[loops];
        _allocated = new long[loops];
        _busyTicks = new long[loops];
        _received = new int[loops * 8];
        for (var i = 0; i < loops; i++)
        {
            _loops[i] = new RelayLoop(this, i, loops > 1);
            _queued[i] = [];
            // Loop 0 lets the system pick a port and the others bind to that same one, so it must
            // be bound first, and address reuse is on when there is more than one loop.
            if (!_loops[i].Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, i == 0 ? 0 : Port))
            {
                throw new InvalidOperationException("cannot bind the bare relay");
            }
        }
        for (var i = 0; i < loops; i++)
        {
            // The thread's lambda needs a copy, because a for loop's variable is shared by all its
            // passes and would have moved on by the time the thread reads it.
            var loop = i;
            _threads[i] = new Thread(() => Loop(loop)) { IsBackground = true, Name = i == 0 ? ThreadName : $"{ThreadName} {i + 1}" };
            _threads[i].Start();
        }
    }

    public const string ThreadName = "bare relay";

    public int Port => _loops[0].Manager.LocalPort;

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>
    /// Each slot is written only by its own loop, so the sum takes no lock; it is a running total,
    /// and a reader takes the difference of two readings.
    /// </summary>
    public long LoopAllocatedBytes => _allocated.Sum(a => Volatile.Read(ref a));

    public long LoopBusyTicks => _busyTicks.Sum(b => Volatile.Read(ref b));

    /// <summary>The server host's loop: receive whenever a datagram waits (or, busy, just before a send), send and update at the interval.</summary>
    private void Loop(int index)
    {
        var manager = _loops[index].Manager;
        var start = GC.GetAllocatedBytesForCurrentThread();
        var interval = Stopwatch.Frequency * _sendIntervalMs / 1000;
        var idleWait = Stopwatch.Frequency * Plexon.Server.ServerHost.IdleWaitMilliseconds / 1000;
        var last = Stopwatch.GetTimestamp();
        var nextSend = last;
        var busy = false;
        while (_running)
        {
            var started = Stopwatch.GetTimestamp();
            // With an interval of 0 nextSend never lies ahead of the next pass, so every pass is
            // due and sends.
            var due = started >= nextSend;
            // As the server host: a busy loop keeps time and takes in what waits just before its send.
            var timed = interval > 0 && busy && manager.ConnectedPeersCount > 0;
            if (due || !timed)
            {
                // The first poll is unconditional. Before a send up to three more follow while
                // data is waiting, so that messages which arrived during the sleep still go out in
                // this send.
                var reads = due ? 4 : 1;
                // As the server host: received outside the lock, forwarded under it.
                for (var i = 0; i < reads && (i == 0 || manager.WaitForData(0)); i++)
                {
                    manager.PollEvents();
                }
                var inbox = _loops[index].Inbox;
                if (inbox.Count > 0)
                {
                    lock (_logic)
                    {
                        foreach (var (peer, offset, length) in inbox)
                        {
                            Receive(peer, index, _loops[index].InboxData.AsSpan(offset, length));
                        }
                    }
                    inbox.Clear();
                    _loops[index].InboxLength = 0;
                }
            }
            var now = Stopwatch.GetTimestamp();
            if (due)
            {
                lock (_logic)
                {
                    SendQueued(index);
                    // Four or more messages since the last send make the loop busy until its next
                    // send: it then sleeps through the interval instead of waking for each
                    // datagram.
                    busy = _received[index * 8] >= 4;
                    _received[index * 8] = 0;
                }
                manager.ManualUpdate((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                last = now;
                nextSend += interval;
                // A late loop does not make up missed sends; the schedule starts again from now.
                if (nextSend <= now)
                {
                    nextSend = now + interval;
                }
            }
            now = Stopwatch.GetTimestamp();
            // Taken before the wait below, so time spent sleeping or waiting for data is not
            // counted as busy.
            Volatile.Write(ref _busyTicks[index], _busyTicks[index] + now - started);
            Volatile.Write(ref _allocated[index], GC.GetAllocatedBytesForCurrentThread() - start);
            var hasPeers = manager.ConnectedPeersCount > 0;
            // Without peers the wait is at least the idle wait. With peers it lasts until the next
            // send, or 1 ms when the interval is 0.
            var until = !hasPeers ? Math.Max(nextSend, now + idleWait) : interval > 0 ? nextSend : now + Stopwatch.Frequency / 1000;
            if (until > now && interval > 0 && busy && hasPeers)
            {
                // Rounded up to whole milliseconds, so 2.3 ms sleeps 3. Rounding down would wake
                // the loop before its send is due and make it spin through sleeps of 0.
                Thread.Sleep((int)(((until - now) * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency));
            }
            else if (until > now)
            {
                manager.WaitForData((int)((until - now) * 1_000_000 / Stopwatch.Frequency));
            }
        }
        // Each thread stops its own manager once it has left the loop, so by the end of Dispose's
        // joins no thread is using a socket.
        manager.Stop(true);
    }

    /// <summary>
    /// Sends what has gathered for the members connected through this loop. The caller holds
    /// _logic; the flag is cleared along with the list, so that the next message queues the member
    /// again.
    /// </summary>
    private void SendQueued(int loop)
    {
        foreach (var member in _queued[loop])
        {
            member.Queued = false;
            SendFrame(member);
        }
        _queued[loop].Clear();
    }

    private void SendFrame(Member member)
    {
        SendFrame(member, member.Outgoing, DeliveryMethod.ReliableOrdered);
        SendFrame(member, member.Superseding, DeliveryMethod.Unreliable);
    }

    private void SendFrame(Member member, OutgoingFrame frame, DeliveryMethod method)
    {
        // Usual for a queued member, which often has only one of its two frames filled.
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
        foreach (var thread in _threads)
        {
            thread.Join();
        }
    }

    /// <summary>
    /// Takes a connection in and places it in the last group, or in a new one when that is full:
    /// with groups of 20 the 21st connection opens the second. The caller holds _logic, so
    /// connection order holds across the loops.
    /// </summary>
    private void Accept(LiteConnectionRequest request, int loop)
    {
        var peer = request.Accept();
        // Peer ids are unique only within one manager, so the loop is worked in: with two loops,
        // peer 3 is 6 on loop 0 and 7 on loop 1. Receive must use the same formula.
        var id = peer.Id * _loops.Length + loop;
        if (_members.ContainsKey(id))
        {
            return;
        }
        if (_groups.Count == 0 || _groups[^1].Count >= _groupSize)
        {
            _groups.Add([]);
        }
        var member = new Member(peer, loop, _groups[^1]);
        _groups[^1].Add(member);
        _members[id] = member;
    }

    /// <summary>
    /// Adds one message to a frame of every other member of the sender's group, whichever loop they
    /// are connected through; the caller holds _logic. In a group of 20, one message adds 19 to
    /// _forwarded.
    /// </summary>
    private void Receive(LiteNetPeer peer, int loop, ReadOnlySpan<byte> message)
    {
        _received[loop * 8]++;
        var sender = _members[peer.Id * _loops.Length + loop];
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
                // The frame is full, so it leaves now, ahead of the interval, on the receiving
                // loop's thread. SendFrame clears it, and the second try starts on an empty frame.
                SendFrame(member, frame, superseding ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                frame.TryAdd(message);
            }
            // Queued on the recipient's loop, not the receiving one, so each loop sends for its
            // own peers.
            if (!member.Queued)
            {
                member.Queued = true;
                _queued[member.Loop].Add(member);
            }
            _forwarded++;
        }
    }

    /// <summary>
    /// One loop's socket and inbox. Its callbacks run inside PollEvents on the loop's thread, which
    /// does not hold _logic at that point.
    /// </summary>
    private sealed class RelayLoop : ILiteNetEventListener
    {
        private readonly BareRelay relay;
        private readonly int index;

        public RelayLoop(BareRelay relay, int index, bool shared)
        {
            this.relay = relay;
            this.index = index;
            Manager = new Plexon.Transport.WaitableNetManager(this)
            {
                AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000, PacketPoolSize = 100_000, ReuseAddress = shared,
            };
        }

        public Plexon.Transport.WaitableNetManager Manager { get; }

        /// <summary>
        /// Entries hold offsets and not spans, since InboxData may be replaced by a larger array
        /// while the inbox is filling.
        /// </summary>
        public List<(LiteNetPeer Peer, int Offset, int Length)> Inbox { get; } = new(1024);

        public byte[] InboxData = new byte[64 * 1024];

        public int InboxLength;

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
        {
            // Accept changes the groups and members that the other loops read, so it needs the
            // lock that polling runs without.
            lock (relay._logic)
            {
                relay.Accept(request, index);
            }
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var message = reader.PeekRemainingBytesSpan();
            // Grows to twice the size, or to what is needed if that is more: with 60,000 bytes
            // held, 6,000 more exceed 65,536 and the array becomes 131,072. It keeps that size, so
            // a steady load stops allocating.
            if (InboxLength + message.Length > InboxData.Length)
            {
                Array.Resize(ref InboxData, Math.Max(InboxData.Length * 2, InboxLength + message.Length));
            }
            // Copied, because AutoRecycle reclaims the packet after this callback, before the loop
            // forwards the message.
            message.CopyTo(InboxData.AsSpan(InboxLength));
            Inbox.Add((peer, InboxLength, message.Length));
            InboxLength += message.Length;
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
    }

    /// <summary>
    /// A connected client as the relay sees it. The group's list is shared by its members, so
    /// someone who joins later is seen by all of them; the frames, Queued and Sequence are touched
    /// only under _logic.
    /// </summary>
    private sealed class Member(LiteNetPeer peer, int loop, List<Member> group)
    {
        public LiteNetPeer Peer { get; } = peer;
        public int Loop { get; } = loop;
        public List<Member> Group { get; } = group;
        public OutgoingFrame Outgoing { get; } = new();
        public OutgoingFrame Superseding { get; } = new();
        public bool Queued;
        public ushort Sequence;
    }
}
