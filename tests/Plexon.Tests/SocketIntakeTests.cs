using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Plexon.Tests;

/// <summary>How much a relay loop takes off its socket in one read before a send, over real UDP on 127.0.0.1.</summary>
public sealed class SocketIntakeTests
{
    // More than four of the library's batches (256 datagrams each): what a loop once stopped at.
    private const int Datagrams = 1_100;

    [Fact]
    public void AReadBeforeASend_TakesEverythingWaiting_AndAReadBetweenSends_OneBatch()
    {
        Assert.True(LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, 5000, 4096, 1, out var transport));
        using var server = transport!;
        var handler = new Counting();
        var gate = new object();
        var client = new LiteNetManager(new EventBasedLiteNetListener()) { AutoRecycle = true, IPv6Enabled = false };
        try
        {
            Assert.True(client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
            var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.Port), "x");
            var deadline = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && deadline.Elapsed < TimeSpan.FromSeconds(5))
            {
                client.ManualUpdate(1);
                client.PollEvents();
                server.Poll(0, handler, gate);
                server.Flush(0);
                Thread.Sleep(1);
            }
            Assert.Equal(ConnectionState.Connected, peer.ConnectionState);

            // Large enough that the library does not merge two into one datagram.
            var message = new byte[600];
            for (var round = 0; round < 2; round++)
            {
                for (var i = 0; i < Datagrams; i++)
                {
                    peer.Send(message, DeliveryMethod.Unreliable);
                }
                client.ManualUpdate(1);
                Thread.Sleep(50);
                handler.Messages = 0;
                if (round == 0)
                {
                    server.Poll(0, handler, gate, Stopwatch.GetTimestamp() + Stopwatch.Frequency);
                    Assert.Equal(Datagrams, handler.Messages);
                }
                else
                {
                    server.Poll(0, handler, gate);
                    Assert.InRange(handler.Messages, 1, 256);
                }
            }
        }
        finally
        {
            client.Stop(false);
        }
    }

    private sealed class Counting : IServerTransportHandler
    {
        public int Messages;

        public void OnConnectRequest(IConnectRequest request) => request.Accept();

        public void OnMessage(int connectionId, ReadOnlySpan<byte> message) => Messages++;

        public void OnDisconnected(int connectionId)
        {
        }

        public void OnPollCompleted()
        {
        }
    }
}
