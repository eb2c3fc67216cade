using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Plexon.Transport;

/// <summary>
/// The server's side of the envelope, beneath the library: it answers first hellos with a cookie and keeps nothing,
/// agrees a session only when a cookie comes back from the address it was sent to, and opens each sealed datagram
/// before the library reads a byte of it. What fails is dropped and counted, never answered. On its loop's thread only.
/// </summary>
internal sealed class ServerSealLayer : PacketLayerBase
{
    /// <summary>Sessions agreed but not yet connected, per loop: beyond it a hello waits for the next try.</summary>
    internal const int MaxUnconnected = 4096;

    /// <summary>Sessions a loop agrees a second (and at once): each costs a key agreement.</summary>
    internal const int AgreementsPerSecond = 1000;

    /// <summary>Requests of older clients a loop passes on a second to be told why they are refused.</summary>
    internal const int OlderClientsPerSecond = 20;

    /// <summary>How long an agreed session that never connects is kept.</summary>
    internal const int UnconnectedMs = 10_000;

    private readonly SealKeys _keys;
    private readonly FragmentGuard _guard;
    private readonly Action<ReadOnlySpan<byte>, IPEndPoint> _sendRaw;
    private readonly byte _protocol;
    private readonly Dictionary<long, SealedSession> _sessions = [];
    private readonly List<long> _expired = [];
    private int _unconnected;
    private long _second;
    private int _agreements;
    private int _olderClients;
    private long _nextSweep;
    private long _datagrams;

    /// <param name="protocol">The room service's protocol: a bare request that claims it skipped the cookie.</param>
    public ServerSealLayer(SealKeys keys, FragmentGuard guard, Action<ReadOnlySpan<byte>, IPEndPoint> sendRaw, byte protocol)
        : base(SealWire.SealedOverhead)
    {
        _keys = keys;
        _guard = guard;
        _sendRaw = sendRaw;
        _protocol = protocol;
    }

    public SealCounters Counters { get; } = new();

    public int Sessions => _sessions.Count;

    /// <summary>Datagrams the socket has handed in, good or bad: the loop's intake, readable from any thread.</summary>
    public long Datagrams => Volatile.Read(ref _datagrams);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // Only this loop's thread writes it; a plain store of a long is whole on the 64-bit targets the server runs on.
        Volatile.Write(ref _datagrams, _datagrams + 1);
        if (SealWire.Disabled)
        {
            _guard.ProcessInboundPacket(ref endPoint, ref data, ref length);
            return;
        }
        if (length <= 0)
        {
            return;
        }
        var datagram = data.AsSpan(0, length);
        switch (datagram[0])
        {
            case SealWire.Sealed:
                if (_sessions.TryGetValue(KeyOf(endPoint), out var session) && session.TryOpen(datagram, out var opened))
                {
                    length = opened;
                    _guard.ProcessInboundPacket(ref endPoint, ref data, ref length);
                    return;
                }
                Interlocked.Increment(ref Counters.Forged);
                length = 0;
                return;
            case SealWire.Hello:
                length = Hello(endPoint, datagram);
                return;
            default:
                if (!IsOlderClient(datagram))
                {
                    Interlocked.Increment(ref Counters.Strays);
                    length = 0;
                }
                return;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (SealWire.Disabled || !_sessions.TryGetValue(KeyOf(endPoint), out var session))
        {
            // Without a session only an older client's refusal goes out, bare, as that client reads it.
            return;
        }
        if (data.Length < offset + length + SealWire.SealedOverhead)
        {
            var larger = new byte[length + SealWire.SealedOverhead];
            data.AsSpan(offset, length).CopyTo(larger);
            (data, offset) = (larger, 0);
        }
        length = session.Seal(data.AsSpan(offset), length);
    }

    /// <summary>Whether the request from this end point came through the envelope (else it is an older client's).</summary>
    public bool HasSession(IPEndPoint endPoint) => !SealWire.Disabled && _sessions.ContainsKey(KeyOf(endPoint));

    public void Connected(LiteNetPeer peer)
    {
        if (_sessions.TryGetValue(KeyOf(peer), out var session) && !session.Connected)
        {
            session.Peer = peer;
            _unconnected--;
        }
    }

    /// <summary>
    /// The connection's session goes with it; not one agreed since for a new connection from the same address and
    /// port, which the library ends the old one for.
    /// </summary>
    public void Gone(LiteNetPeer peer)
    {
        var key = KeyOf(peer);
        if (_sessions.TryGetValue(key, out var session) && session.Peer == peer)
        {
            Remove(key);
        }
    }

    /// <summary>Forgets sessions agreed but never connected; cheap to call often.</summary>
    public void Sweep(long now)
    {
        if (now < _nextSweep)
        {
            return;
        }
        _nextSweep = now + Stopwatch.Frequency;
        var oldest = now - Stopwatch.Frequency * UnconnectedMs / 1000;
        foreach (var (key, session) in _sessions)
        {
            if (!session.Connected && session.HeardAt < oldest)
            {
                _expired.Add(key);
            }
        }
        foreach (var key in _expired)
        {
            Remove(key);
        }
        _expired.Clear();
        if (_sessions.Count == 0 && _sessions.EnsureCapacity(0) > 64)
        {
            _sessions.TrimExcess();
        }
    }

    /// <summary>Gives back the room a burst of sessions grew the table to.</summary>
    public void Trim()
    {
        _sessions.TrimExcess();
        _expired.TrimExcess();
    }

    private void Remove(long key)
    {
        if (_sessions.Remove(key, out var session))
        {
            if (!session.Connected)
            {
                _unconnected--;
            }
            session.Dispose();
        }
    }

    /// <summary>Returns the length of the connection request to hand the library, or 0.</summary>
    private int Hello(IPEndPoint from, Span<byte> hello)
    {
        if (hello.Length < SealWire.FirstHelloBytes || hello[1] != SealWire.Version)
        {
            Interlocked.Increment(ref Counters.Strays);
            return 0;
        }
        var share = hello.Slice(2, SealWire.KeyShareBytes);
        var cookie = hello.Slice(2 + SealWire.KeyShareBytes, SealWire.CookieBytes);
        if (!_keys.IsGood(cookie, from, share))
        {
            // A first hello, or a cookie too old: one answer no larger than the hello, and nothing kept.
            Span<byte> retry = stackalloc byte[SealWire.RetryBytes];
            _keys.WriteRetry(retry, from, share);
            _sendRaw(retry, from);
            Interlocked.Increment(ref Counters.Cookies);
            return 0;
        }
        var key = KeyOf(from);
        var now = Stopwatch.GetTimestamp();
        if (!_sessions.TryGetValue(key, out var session) || !share.SequenceEqual(session.ClientShare))
        {
            if (_unconnected >= MaxUnconnected || !Spend(ref _agreements, AgreementsPerSecond, now))
            {
                Interlocked.Increment(ref Counters.Throttled);
                return 0;
            }
            var agreed = SealedSession.Agree(_keys.Key, share, share, _keys.Share, isClient: false);
            if (agreed is null)
            {
                Interlocked.Increment(ref Counters.Forged);
                return 0;
            }
            // A new connection from the address of an old one: the library ends the old one as it reads the request.
            Remove(key);
            _sessions[key] = session = agreed;
            _unconnected++;
            Interlocked.Increment(ref Counters.Sessions);
        }
        session.HeardAt = now;
        if (!session.TryOpenHello(hello, out var length)
            || length <= SealWire.ConnectRequestHeaderBytes || (hello[0] & SealWire.PropertyMask) != SealWire.ConnectRequest)
        {
            Interlocked.Increment(ref Counters.Forged);
            return 0;
        }
        return length;
    }

    /// <summary>
    /// A bare connection request of an older protocol is passed on, a few a second, so that its player is told to
    /// update; one that claims today's protocol skipped the cookie and is dropped.
    /// </summary>
    private bool IsOlderClient(ReadOnlySpan<byte> datagram)
    {
        if ((datagram[0] & SealWire.PropertyMask) != SealWire.ConnectRequest || datagram.Length <= SealWire.ConnectRequestHeaderBytes)
        {
            return false;
        }
        var dataAt = SealWire.ConnectRequestHeaderBytes + datagram[SealWire.ConnectRequestHeaderBytes - 1];
        if (dataAt >= datagram.Length || datagram[dataAt] == _protocol
            || !Spend(ref _olderClients, OlderClientsPerSecond, Stopwatch.GetTimestamp()))
        {
            return false;
        }
        Interlocked.Increment(ref Counters.OlderClients);
        return true;
    }

    private bool Spend(ref int spent, int perSecond, long now)
    {
        var second = now / Stopwatch.Frequency;
        if (second != _second)
        {
            (_second, _agreements, _olderClients) = (second, 0, 0);
        }
        if (spent >= perSecond)
        {
            return false;
        }
        spent++;
        return true;
    }

    private static long KeyOf(IPEndPoint endPoint)
    {
        Span<byte> address = stackalloc byte[16];
        endPoint.Address.TryWriteBytes(address, out var written);
        var bits = written == 4
            ? BinaryPrimitives.ReadUInt32BigEndian(address)
            : BinaryPrimitives.ReadInt64LittleEndian(address) ^ BinaryPrimitives.ReadInt64LittleEndian(address[8..]);
        return bits << 16 | (ushort)endPoint.Port;
    }
}
