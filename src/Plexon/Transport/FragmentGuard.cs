using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Plexon.Transport;

/// <summary>
/// Reads each datagram's headers before the library does and drops a fragment that announces more fragments than
/// a message within the limit needs: the library would drop it too, but silently, acknowledging every one, so the
/// sender went on sending megabytes a second. The peer is noted once so that the logic can disconnect it.
/// On the loop's thread only, inside its poll.
/// </summary>
internal sealed class FragmentGuard(int maxFragments) : PacketLayerBase(0)
{
    // The library's own header layout: the property in the low five bits of the first byte, the fragmented flag in
    // the top one; a channeled header of four bytes, then the fragment id, part and total, little-endian.
    private const int PropertyMask = 0x1F;
    private const int FragmentedFlag = 0x80;
    private const int Channeled = 1;
    private const int Merged = 13;
    private const int TotalOffset = 8;

    private readonly HashSet<LiteNetPeer> _flagged = [];

    /// <summary>Peers found over the limit since the loop last took them, each once per connection.</summary>
    public List<LiteNetPeer> Found { get; } = [];

    /// <summary>Peers noted so far and not forgotten.</summary>
    public int Flagged => _flagged.Count;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length <= 0 || !TooMany(data.AsSpan(0, Math.Min(length, data.Length))))
        {
            return;
        }
        length = 0;
        // The library hands a connected peer's datagram in with the peer as its end point; any other has no
        // connection to end. One already closing is not noted: its end may have been reported, and the set would keep
        // it (and all it holds) for good.
        if (endPoint is LiteNetPeer { ConnectionState: ConnectionState.Connected } peer && _flagged.Add(peer))
        {
            Found.Add(peer);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>A connection has ended: a new one is judged afresh, and the set holds only live peers.</summary>
    public void Forget(LiteNetPeer peer) => _flagged.Remove(peer);

    /// <summary>Lets go of peers no longer connected, and of the room a burst of flagged peers grew the set and list to.</summary>
    public void Trim()
    {
        _flagged.RemoveWhere(p => p.ConnectionState != ConnectionState.Connected);
        _flagged.TrimExcess();
        Found.TrimExcess();
    }

    internal bool TooMany(ReadOnlySpan<byte> datagram)
    {
        if ((datagram[0] & PropertyMask) != Merged)
        {
            return AnnouncesTooMany(datagram);
        }
        // A merged datagram: parts of a two-byte length each, as the library splits them.
        var position = 1;
        while (position + 2 <= datagram.Length)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(datagram[position..]);
            position += 2;
            if (size == 0 || position + size > datagram.Length)
            {
                return false;
            }
            if (AnnouncesTooMany(datagram.Slice(position, size)))
            {
                return true;
            }
            position += size;
        }
        return false;
    }

    private bool AnnouncesTooMany(ReadOnlySpan<byte> packet) =>
        packet.Length >= NetConstants.FragmentedHeaderTotalSize
        && (packet[0] & PropertyMask) == Channeled
        && (packet[0] & FragmentedFlag) != 0
        && BinaryPrimitives.ReadUInt16LittleEndian(packet[TotalOffset..]) > maxFragments;
}
