using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Server.Web;

/// <summary>
/// An address as the web limits count it: an IPv4 address mapped into IPv6 is that IPv4 address (cut to a prefix when
/// asked), and an IPv6 host is its /64, since one host is handed a whole /64 and could otherwise spread over it.
/// IPv4 keys have High 0 and a Low below 2^48; IPv6 keys carry their /64 in High and an all-ones Low.
/// </summary>
internal readonly record struct AddressKey(ulong High, ulong Low)
{
    public static AddressKey Of(IPAddress? address, uint ipv4Mask = uint.MaxValue)
    {
        if (address is null)
        {
            return default;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return address.AddressFamily == AddressFamily.InterNetwork
            ? new AddressKey(0, 0xFFFF_0000_0000UL | (BinaryPrimitives.ReadUInt32BigEndian(bytes) & ipv4Mask))
            : new AddressKey(BinaryPrimitives.ReadUInt64BigEndian(bytes), ulong.MaxValue);
    }
}
