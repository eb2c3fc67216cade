/*
 * Plays one simulated player against the bare relay. Its owner calls Start once and then Service
 * repeatedly from one thread; Service polls the manager, which raises the listener callbacks,
 * sends a message when a tick is due and lets the manager do its timed work. What arrives is
 * unpacked to the single forwarded messages, and the send time carried in each payload goes to
 * Recorder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Plexon.Bench;

/// <summary>
/// A plain LiteNetLib client that sends, at the tick rate, the very bytes a Plexon view message of the payload would
/// be, and times what the bare relay forwards to it.
/// </summary>
internal sealed class BareLoadClient : ILoadClient, ILiteNetEventListener
{
    /// <summary>
    /// Header before the payload: the type byte, four bytes of view id, and the two bytes set at
    /// indexes 5 and 6.
    /// </summary>
    private const int PayloadOffset = 7;
    private readonly LiteNetManager _manager;
    private readonly byte[] _message = new byte[PayloadOffset + Payload.Size];
    private readonly long _interval;
    private readonly long _phase;
    private long _nextTick;
    private long _last = Stopwatch.GetTimestamp();
    private int _sequence;
    private volatile bool _sending;
    private bool _haveSequence;
    private ushort _lastSequence;

    public BareLoadClient(int port, int rate, int viewId, Random random, int index)
    {
        _interval = Stopwatch.Frequency / rate;
        // A random offset within one interval keeps the clients from all sending at the same
        // moment.
        _phase = random.NextInt64(_interval);
        _message[0] = (byte)Plexon.Protocol.MessageType.ViewValues;
        BitConverter.TryWriteBytes(_message.AsSpan(1), viewId);
        _message[5] = 1;
        _message[6] = Payload.Size;
        _manager = new LiteNetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 15000 };
        _manager.StartInManualMode(new IPAddress([127, 1, (byte)(index / 250), (byte)(index % 250 + 1)]), IPAddress.IPv6Any, 0);
        _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "bare"u8);
    }

    public bool Connected { get; private set; }


    public LatencyRecorder? Recorder { get; set; }

    public void Start()
    {
        _nextTick = Stopwatch.GetTimestamp() + _phase;
        _sending = true;
    }

    public void Service()
    {
        _manager.PollEvents();
        var now = Stopwatch.GetTimestamp();
        if (_sending && Connected && now >= _nextTick)
        {
            _nextTick += _interval;
            // After a stall the missed ticks are dropped, not sent in a burst. With a 100 ms
            // interval, a tick due at 0 and served at 250 would next be due at 100, already past,
            // so it moves to 350.
            if (_nextTick <= now)
            {
                _nextTick = now + _interval;
            }
            Recorder?.RecordSend(Payload.Fill(_message.AsSpan(PayloadOffset), ++_sequence));
            // As a Plexon view whose every value changed each tick: superseding, so sequenced.
            _manager.FirstPeer?.Send(_message, DeliveryMethod.Sequenced);
        }
        _manager.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
        _last = now;
    }

    public void Dispose() => _manager.Stop(true);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => Connected = true;

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // The span points into the packet, which AutoRecycle takes back once this handler returns,
        // so nothing here may keep it.
        var data = reader.PeekRemainingBytesSpan();
        if (deliveryMethod == DeliveryMethod.Unreliable)
        {
            var sequence = (ushort)(data[0] | data[1] << 8);
            // The signed 16-bit difference orders sequence numbers across the wrap: after 65535,
            // number 0 gives 1 and is taken as newer. A duplicate gives 0 and an older frame a
            // negative number; both are dropped whole, so their messages are not recorded.
            if (_haveSequence && (short)(sequence - _lastSequence) <= 0)
            {
                return;
            }
            (_haveSequence, _lastSequence) = (true, sequence);
            data = data[2..];
        }
        if (data.Length == 0 || data[0] != BareRelay.BatchType)
        {
            Recorder?.Record(Payload.SentAt(data[PayloadOffset..]));
            return;
        }
        // The relay's frame, as Plexon's: each message behind its length (one byte: they are short).
        for (var at = 1; at < data.Length;)
        {
            // With 60-byte payloads a message is 67 bytes: the first length is at 1, its message
            // at 2 and its payload at 9, and the next length is at 69.
            int length = data[at++];
            Recorder?.Record(Payload.SentAt(data.Slice(at + PayloadOffset, length - PayloadOffset)));
            at += length;
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => Connected = false;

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
