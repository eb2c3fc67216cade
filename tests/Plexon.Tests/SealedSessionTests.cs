namespace Plexon.Tests;

/// <summary>The sealing of one connection's datagrams, both ends in memory.</summary>
public sealed class SealedSessionTests
{
    private static (SealedSession Client, SealedSession Server) Pair()
    {
        using var clientKey = SealedSession.NewKey();
        using var serverKey = SealedSession.NewKey();
        var clientShare = SealedSession.Share(clientKey);
        var serverShare = SealedSession.Share(serverKey);
        return (SealedSession.Agree(clientKey, serverShare, clientShare, serverShare, isClient: true)!,
            SealedSession.Agree(serverKey, clientShare, clientShare, serverShare, isClient: false)!);
    }

    private static byte[] Sealed(SealedSession from, string text)
    {
        var buffer = new byte[text.Length + SealWire.SealedOverhead];
        System.Text.Encoding.ASCII.GetBytes(text, buffer);
        Assert.Equal(buffer.Length, from.Seal(buffer, text.Length));
        return buffer;
    }

    private static string? Opened(SealedSession at, byte[] datagram)
    {
        var copy = datagram.ToArray();
        return at.TryOpen(copy, out var length) ? System.Text.Encoding.ASCII.GetString(copy, 0, length) : null;
    }

    [Fact]
    public void EachDatagramOpensOnceAtTheOtherEnd_InAnyOrderWithinTheWindow()
    {
        var (client, server) = Pair();
        var datagrams = Enumerable.Range(0, 70).Select(i => Sealed(client, $"pose {i}")).ToArray();

        Assert.Equal("pose 69", Opened(server, datagrams[69]));
        Assert.Equal("pose 10", Opened(server, datagrams[10]));
        Assert.Null(Opened(server, datagrams[10]));
        // Further back than the window: it cannot be told from a replay.
        Assert.Null(Opened(server, datagrams[5]));
        Assert.Equal("back", Opened(client, Sealed(server, "back")));
        // A session's own datagrams do not open at its own end: each way has its key.
        Assert.Null(Opened(client, Sealed(client, "echo")));
    }

    [Theory]
    [InlineData(0)] // the kind
    [InlineData(2)] // the receiver's id
    [InlineData(7)] // the counter
    [InlineData(14)] // the text
    [InlineData(-1)] // the tag
    public void ADatagramChangedAnywhere_DoesNotOpen(int at)
    {
        var (client, server) = Pair();
        var datagram = Sealed(client, "SetName hello");
        datagram[at < 0 ? datagram.Length + at : at] ^= 0x40;
        Assert.Null(Opened(server, datagram));
        Assert.Null(Opened(server, datagram[..SealWire.SealedOverhead][..^1]));
    }

    [Fact]
    public void KeysAgreeOnlyWithAPointOfTheCurve()
    {
        using var key = SealedSession.NewKey();
        var share = SealedSession.Share(key);
        var offCurve = share.ToArray();
        offCurve[40] ^= 1;
        Assert.Null(SealedSession.Agree(key, offCurve, offCurve, share, isClient: false));
        Assert.Null(SealedSession.Agree(key, share[..64], share, share, isClient: false));
    }
}
