using System.Diagnostics;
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
        using var pair = new TransportPair();

        // Large enough that the library does not merge two into one datagram.
        var message = new byte[600];
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < Datagrams; i++)
            {
                pair.Peer.Send(message, DeliveryMethod.Unreliable);
            }
            pair.Client.ManualUpdate(1);
            Thread.Sleep(50);
            pair.Events.Messages = 0;
            if (round == 0)
            {
                pair.Server.Poll(0, pair.Events, pair.Gate, Stopwatch.GetTimestamp() + Stopwatch.Frequency);
                Assert.Equal(Datagrams, pair.Events.Messages);
            }
            else
            {
                pair.Server.Poll(0, pair.Events, pair.Gate);
                Assert.InRange(pair.Events.Messages, 1, 256);
            }
        }
    }
}
