namespace Plexon.Tests;

/// <summary>What a relay loop's sends cost the library's packet pool, over real UDP on 127.0.0.1.</summary>
public sealed class PacketPoolTests
{
    [Fact]
    public void AFlushLargerThanThePool_LeavesNoSmallPacketThatALaterFlushMustGrow()
    {
        using var pair = new TransportPair();
        var server = pair.Server;

        // Two flushes grow the transport's and the library's arrays (each a pair, taking turns) to their size for
        // the rest. Reliable messages the client never acknowledges then hold every pooled packet, so the next
        // flush finds the pool empty and the library would make packets just the size of its tiny messages; the
        // flush after that, of larger ones, would find those and give each a buffer of its own.
        Flush(server, pair.Connection, count: 2_000, bytes: 600);
        Flush(server, pair.Connection, count: 2_000, bytes: 600);
        var reliable = new byte[900];
        for (var i = 0; i < 2_000; i++)
        {
            server.Send(pair.Connection, reliable);
        }
        server.Flush(0);
        Flush(server, pair.Connection, count: 2_000, bytes: 8);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Flush(server, pair.Connection, count: 2_000, bytes: 400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Flush(LiteNetServerTransport server, int connection, int count, int bytes)
    {
        Span<byte> message = stackalloc byte[bytes];
        for (var i = 0; i < count; i++)
        {
            server.SendSuperseding(connection, message);
        }
        server.Flush(0);
    }
}
