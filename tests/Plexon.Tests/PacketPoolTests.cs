using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Plexon.Tests;

/// <summary>What a relay loop's sends cost the library's packet pool, over real UDP on 127.0.0.1.</summary>
public sealed class PacketPoolTests
{
    [Fact]
    public void AFlushLargerThanThePool_LeavesNoSmallPacketThatALaterFlushMustGrow()
    {
        Assert.True(LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, 5000, 4096, 1, out var transport));
        using var server = transport!;
        var handler = new Accepting();
        var gate = new object();
        var client = new LiteNetManager(new EventBasedLiteNetListener()) { AutoRecycle = true, IPv6Enabled = false };
        try
        {
            Assert.True(client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.Port), "x");
            var deadline = Stopwatch.StartNew();
            while ((peer.ConnectionState != ConnectionState.Connected || handler.Connection < 0) && deadline.Elapsed < TimeSpan.FromSeconds(5))
            {
                client.ManualUpdate(1);
                client.PollEvents();
                server.Poll(0, handler, gate);
                server.Flush(0);
                Thread.Sleep(1);
            }
            Assert.Equal(ConnectionState.Connected, peer.ConnectionState);

            // Two flushes grow the transport's and the library's arrays (each a pair, taking turns) to their size for
            // the rest. Reliable messages the client never acknowledges then hold every pooled packet, so the next
            // flush finds the pool empty and the library would make packets just the size of its tiny messages; the
            // flush after that, of larger ones, would find those and give each a buffer of its own.
            Flush(server, handler.Connection, count: 2_000, bytes: 600);
            Flush(server, handler.Connection, count: 2_000, bytes: 600);
            var reliable = new byte[900];
            for (var i = 0; i < 2_000; i++)
            {
                server.Send(handler.Connection, reliable);
            }
            server.Flush(0);
            Flush(server, handler.Connection, count: 2_000, bytes: 8);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Flush(server, handler.Connection, count: 2_000, bytes: 400);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            client.Stop(false);
        }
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

    private sealed class Accepting : IServerTransportHandler
    {
        public int Connection = -1;

        public void OnConnectRequest(IConnectRequest request) => Connection = request.Accept();

        public void OnMessage(int connectionId, ReadOnlySpan<byte> message)
        {
        }

        public void OnDisconnected(int connectionId)
        {
        }

        public void OnPollCompleted()
        {
        }
    }
}
