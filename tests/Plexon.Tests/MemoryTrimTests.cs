using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Plexon.Server;
using Plexon.Tests.Support;

namespace Plexon.Tests;

/// <summary>What a burst grows in a relay loop, and that it is given back once the burst is over, over real UDP on 127.0.0.1.</summary>
public sealed class MemoryTrimTests
{
    private const int Burst = 3_000;

    [Fact]
    public void ABurstInAndOut_GrowsTheLoop_AndATrimGivesItBack_WithTheLoopStillServing()
    {
        using var pair = new TransportPair();
        var server = pair.Server;
        var quiet = server.HeldBytes(0);

        // In: a burst read in one go. Out: reliable sends the client takes only afterwards, so that their packets
        // come back to the pool together once it acknowledges them.
        var message = new byte[600];
        for (var i = 0; i < Burst; i++)
        {
            pair.Peer.Send(message, DeliveryMethod.Unreliable);
        }
        pair.Client.ManualUpdate(1);
        Eventually(() =>
        {
            server.Poll(0, pair.Events, pair.Gate, Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10);
            return pair.Events.Messages >= Burst * 9 / 10;
        });
        for (var i = 0; i < Burst; i++)
        {
            server.Send(pair.Connection, message);
        }
        server.Flush(0);
        var received = 0;
        pair.Listener.NetworkReceiveEvent += (_, _, _) => received++;
        Eventually(() =>
        {
            pair.Client.ManualUpdate(5);
            pair.Client.PollEvents();
            server.Poll(0, pair.Events, pair.Gate);
            server.Flush(0);
            return received == Burst && server.QueuedBytes(pair.Connection) == 0;
        });
        var grown = server.HeldBytes(0);
        Assert.True(grown > quiet + 4 * 1024 * 1024, $"held {quiet} bytes quiet, {grown} after the burst");

        server.Trim(0);
        var trimmed = server.HeldBytes(0);
        Assert.True(trimmed < quiet + 256 * 1024, $"held {quiet} bytes quiet, {grown} after the burst, {trimmed} after the trim");

        // Trimmed, it grows again as the next burst needs.
        pair.Events.Messages = 0;
        for (var i = 0; i < 500; i++)
        {
            pair.Peer.Send(message, DeliveryMethod.Unreliable);
        }
        pair.Client.ManualUpdate(1);
        Eventually(() =>
        {
            server.Poll(0, pair.Events, pair.Gate, Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10);
            return pair.Events.Messages >= 450;
        });
    }

    private static void Eventually(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Loopback.Deadline, "not reached before the deadline");
            Thread.Sleep(1);
        }
    }
}
