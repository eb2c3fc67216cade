using Plexon.Transport;

namespace Plexon.Tests;

/// <summary>The guard reads the library's headers from raw datagrams, merged ones included, and never past their end.</summary>
public sealed class FragmentGuardTests
{
    // A channeled packet: property (with the fragmented flag), sequence, channel, then fragment id, part and total.
    private static byte[] Fragment(ushort total, bool fragmented = true, byte property = 1) =>
        [(byte)(property | (fragmented ? 0x80 : 0)), 0, 0, 0, 7, 0, 0, 0, (byte)total, (byte)(total >> 8), 0xAB, 0xCD];

    private static byte[] Merged(params byte[][] parts)
    {
        var datagram = new List<byte> { 13 };
        foreach (var part in parts)
        {
            datagram.Add((byte)part.Length);
            datagram.Add((byte)(part.Length >> 8));
            datagram.AddRange(part);
        }
        return [.. datagram];
    }

    public static TheoryData<string, byte[], bool> Datagrams => new()
    {
        { "a fragment of as many as allowed", Fragment(6), false },
        { "a fragment of one more", Fragment(7), true },
        { "a fragment of the most a header holds", Fragment(ushort.MaxValue), true },
        { "the same count, not fragmented", Fragment(7, fragmented: false), false },
        { "the same bytes as an unreliable packet", Fragment(7, property: 0), false },
        { "a fragment header cut short", Fragment(7)[..9], false },
        { "merged, the second part over", Merged(Fragment(2), Fragment(7)), true },
        { "merged, all within", Merged(Fragment(2), Fragment(6)), false },
        { "merged, a part longer than the datagram", Merged(Fragment(7))[..8], false },
        { "merged, nothing after the header", [13], false },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void Datagram_IsFoundOverTheLimit_OnlyWhenAFragmentAnnouncesMoreThanAllowed(string name, byte[] datagram, bool over)
    {
        _ = name;
        Assert.Equal(over, new FragmentGuard(6).TooMany(datagram));
    }
}
