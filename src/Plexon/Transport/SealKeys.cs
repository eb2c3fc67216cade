using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;

namespace Plexon.Transport;

/// <summary>
/// The server's secrets, made at start and shared by its loops: the private key its sessions are agreed with and the
/// key its cookies are made with. A cookie is good for the time slot it was made in and the one after.
/// </summary>
internal sealed class SealKeys : IDisposable
{
    private const long SlotSeconds = 10;

    private readonly byte[] _cookieKey = RandomNumberGenerator.GetBytes(32);

    public SealKeys()
    {
        Key = SealedSession.NewKey();
        Share = SealedSession.Share(Key);
    }

    public ECDiffieHellman Key { get; }

    public byte[] Share { get; }

    /// <summary>Writes the answer to a hello that had no good cookie: kind, version, cookie, the server's share.</summary>
    public void WriteRetry(Span<byte> retry, IPEndPoint from, ReadOnlySpan<byte> clientShare)
    {
        retry[0] = SealWire.Retry;
        retry[1] = SealWire.Version;
        Cookie(retry.Slice(2, SealWire.CookieBytes), from, clientShare, Slot());
        Share.CopyTo(retry[(2 + SealWire.CookieBytes)..]);
    }

    public bool IsGood(ReadOnlySpan<byte> cookie, IPEndPoint from, ReadOnlySpan<byte> clientShare)
    {
        Span<byte> expected = stackalloc byte[SealWire.CookieBytes];
        var slot = Slot();
        for (var back = 0; back < 2; back++)
        {
            Cookie(expected, from, clientShare, slot - back);
            if (CryptographicOperations.FixedTimeEquals(expected, cookie))
            {
                return true;
            }
        }
        return false;
    }

    private static long Slot() => Stopwatch.GetTimestamp() / (Stopwatch.Frequency * SlotSeconds);

    private void Cookie(Span<byte> cookie, IPEndPoint from, ReadOnlySpan<byte> clientShare, long slot)
    {
        Span<byte> input = stackalloc byte[8 + 16 + 2 + SealWire.KeyShareBytes];
        BinaryPrimitives.WriteInt64LittleEndian(input, slot);
        input.Slice(8, 16).Clear();
        from.Address.TryWriteBytes(input.Slice(8, 16), out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[24..], (ushort)from.Port);
        clientShare.CopyTo(input[26..]);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_cookieKey, input, hash);
        hash[..SealWire.CookieBytes].CopyTo(cookie);
    }

    public void Dispose() => Key.Dispose();
}
