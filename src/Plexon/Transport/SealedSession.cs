using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Plexon.Transport;

/// <summary>
/// One connection's keys, one each way, and its counters: the sender numbers its datagrams, the number is the nonce,
/// and the receiver takes each number once within a window of the newest (datagrams may come out of order, never twice).
/// Used by one thread at a time.
/// </summary>
internal sealed class SealedSession : IDisposable
{
    private const int Window = 64;

    private readonly AesGcm _send;
    private readonly AesGcm _receive;
    private readonly uint _sendId;
    private readonly uint _receiveId;
    private ulong _sent;
    private ulong _newest;
    private ulong _seen;

    private SealedSession(ReadOnlySpan<byte> keys, bool isClient, byte[] clientShare)
    {
        // Keys and ids in the order client-to-server, server-to-client.
        var toServer = keys[..16];
        var toClient = keys[16..32];
        var toServerId = BinaryPrimitives.ReadUInt32LittleEndian(keys[32..]);
        var toClientId = BinaryPrimitives.ReadUInt32LittleEndian(keys[36..]);
        _send = new AesGcm(isClient ? toServer : toClient, SealWire.TagBytes);
        _receive = new AesGcm(isClient ? toClient : toServer, SealWire.TagBytes);
        (_sendId, _receiveId) = isClient ? (toServerId, toClientId) : (toClientId, toServerId);
        ClientShare = clientShare;
    }

    /// <summary>The client's key share the session was agreed with: a hello with another starts a new one.</summary>
    public byte[] ClientShare { get; }

    /// <summary>When the server last heard a hello for it (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long HeardAt { get; set; }

    /// <summary>The library's connection made of it; until then it may be forgotten when it goes quiet.</summary>
    public object? Peer { get; set; }

    public bool Connected => Peer is not null;

    /// <summary>The keys agreed between a private key and the other side's share; null for a share that is no point of the curve.</summary>
    public static SealedSession? Agree(ECDiffieHellman own, ReadOnlySpan<byte> otherShare, ReadOnlySpan<byte> clientShare,
        ReadOnlySpan<byte> serverShare, bool isClient)
    {
        if (otherShare.Length != SealWire.KeyShareBytes || otherShare[0] != 4)
        {
            return null;
        }
        byte[] secret;
        try
        {
            using var other = ECDiffieHellman.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = otherShare[1..33].ToArray(), Y = otherShare[33..].ToArray() },
            });
            lock (own)
            {
                secret = own.DeriveRawSecretAgreement(other.PublicKey);
            }
        }
        catch (CryptographicException)
        {
            return null;
        }
        Span<byte> info = stackalloc byte[12 + 2 * SealWire.KeyShareBytes];
        "plexon seal1"u8.CopyTo(info);
        clientShare.CopyTo(info[12..]);
        serverShare.CopyTo(info[(12 + SealWire.KeyShareBytes)..]);
        Span<byte> keys = stackalloc byte[40];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, keys, [], info);
        CryptographicOperations.ZeroMemory(secret);
        var session = new SealedSession(keys, isClient, clientShare.ToArray());
        CryptographicOperations.ZeroMemory(keys);
        return session;
    }

    public static byte[] Share(ECDiffieHellman key)
    {
        var q = key.ExportParameters(false).Q;
        var share = new byte[SealWire.KeyShareBytes];
        share[0] = 4;
        q.X.AsSpan().CopyTo(share.AsSpan(1));
        q.Y.AsSpan().CopyTo(share.AsSpan(33));
        return share;
    }

    public static ECDiffieHellman NewKey() => ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Seals the <paramref name="length"/> bytes at the start of <paramref name="buffer"/> in place, which must have
    /// room for <see cref="SealWire.SealedOverhead"/> more; returns the sealed length.
    /// </summary>
    public int Seal(Span<byte> buffer, int length)
    {
        buffer[..length].CopyTo(buffer[SealWire.SealedHeaderBytes..]);
        buffer[0] = SealWire.Sealed;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer[1..], _sendId);
        var counter = ++_sent;
        BinaryPrimitives.WriteUInt64LittleEndian(buffer[(1 + SealWire.IdBytes)..], counter);
        var text = buffer.Slice(SealWire.SealedHeaderBytes, length);
        Span<byte> nonce = stackalloc byte[12];
        Nonce(nonce, counter);
        _send.Encrypt(nonce, text, text, buffer.Slice(SealWire.SealedHeaderBytes + length, SealWire.TagBytes));
        return length + SealWire.SealedOverhead;
    }

    /// <summary>Opens a sealed datagram in place, its text moved to the start; false for one forged, damaged or seen before.</summary>
    public bool TryOpen(Span<byte> datagram, out int length)
    {
        length = 0;
        // The id first: a stranger who guesses at datagrams costs a comparison, not a decryption.
        if (datagram.Length < SealWire.SealedOverhead || datagram[0] != SealWire.Sealed
            || BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]) != _receiveId)
        {
            return false;
        }
        return TryOpenAt(datagram, SealWire.SealedHeaderBytes - SealWire.CounterBytes, out length);
    }

    /// <summary>
    /// Seals a connection request behind the hello's header: <paramref name="hello"/> holds the header, and room for the
    /// counter, the request and the tag after it. Returns the hello's whole length.
    /// </summary>
    public int SealHello(Span<byte> hello, ReadOnlySpan<byte> request)
    {
        var counter = ++_sent;
        BinaryPrimitives.WriteUInt64LittleEndian(hello[SealWire.HelloHeaderBytes..], counter);
        var text = hello.Slice(SealWire.HelloHeaderBytes + SealWire.CounterBytes, request.Length);
        Span<byte> nonce = stackalloc byte[12];
        Nonce(nonce, counter);
        _send.Encrypt(nonce, request, text, hello.Slice(SealWire.HelloHeaderBytes + SealWire.CounterBytes + request.Length, SealWire.TagBytes),
            hello[..SealWire.HelloHeaderBytes]);
        return SealWire.HelloOverhead + request.Length;
    }

    /// <summary>Opens the request a second hello carries, moved to the start of <paramref name="hello"/>.</summary>
    public bool TryOpenHello(Span<byte> hello, out int length)
    {
        length = 0;
        return hello.Length > SealWire.HelloOverhead && TryOpenAt(hello, SealWire.HelloHeaderBytes, out length, hello[..SealWire.HelloHeaderBytes]);
    }

    private bool TryOpenAt(Span<byte> datagram, int counterAt, out int length, ReadOnlySpan<byte> associated = default)
    {
        length = 0;
        var counter = BinaryPrimitives.ReadUInt64LittleEndian(datagram[counterAt..]);
        if (!Fresh(counter))
        {
            return false;
        }
        var textAt = counterAt + SealWire.CounterBytes;
        var text = datagram[textAt..^SealWire.TagBytes];
        Span<byte> nonce = stackalloc byte[12];
        Nonce(nonce, counter);
        try
        {
            _receive.Decrypt(nonce, text, datagram[^SealWire.TagBytes..], text, associated);
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        Take(counter);
        text.CopyTo(datagram);
        length = text.Length;
        return true;
    }

    private static void Nonce(Span<byte> nonce, ulong counter)
    {
        nonce[..4].Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }

    private bool Fresh(ulong counter)
    {
        if (counter == 0)
        {
            return false;
        }
        if (counter > _newest)
        {
            return true;
        }
        var age = _newest - counter;
        return age < Window && (_seen & (1UL << (int)age)) == 0;
    }

    private void Take(ulong counter)
    {
        if (counter > _newest)
        {
            var shift = counter - _newest;
            _seen = shift >= Window ? 1UL : (_seen << (int)shift) | 1UL;
            _newest = counter;
            return;
        }
        _seen |= 1UL << (int)(_newest - counter);
    }

    public void Dispose()
    {
        _send.Dispose();
        _receive.Dispose();
    }
}
