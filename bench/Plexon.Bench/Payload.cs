using System.Buffers.Binary;
using System.Diagnostics;

namespace Plexon.Bench;

/// <summary>The 60-byte view both relays carry: a send timestamp, a sequence number and filler that changes each tick.</summary>
internal static class Payload
{
    public const int Size = 60;

    /// <summary>Returns the send timestamp written.</summary>
    public static long Fill(Span<byte> target, int sequence)
    {
        var now = Stopwatch.GetTimestamp();
        BinaryPrimitives.WriteInt64LittleEndian(target, now);
        BinaryPrimitives.WriteInt32LittleEndian(target[8..], sequence);
        for (var i = 12; i < Size; i++)
        {
            target[i] = (byte)(sequence + i);
        }
        return now;
    }

    public static long SentAt(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadInt64LittleEndian(payload);
}
