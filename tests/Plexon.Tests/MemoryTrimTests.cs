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

    [Fact]
    public void AServerHost_AfterABurstAndAQuietSpell_TrimsByItself_DownToWhatItHeldQuiet()
    {
        var time = new SteppingTime();
        Assert.True(ServerHost.TryStart(new ServerSettings { BindAddress = "127.0.0.1", Port = 0, StatusIntervalSeconds = 0, RelayThreads = 1 },
            null, time, out var host));
        using (host)
        {
            host!.StartBackground();
            var quiet = host.HeldBytes;

            // A connection with a good handshake that then says far too much at once.
            var writer = new PlexonWriter();
            new Handshake(PlexonInfo.ProtocolVersion, "test", "1").Write(writer);
            var client = new LiteNetManager(new EventBasedLiteNetListener(), new ClientSealLayer()) { AutoRecycle = true, IPv6Enabled = false };
            Assert.True(client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
            try
            {
                var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, host.Port), writer.WrittenSpan);
                Eventually(() =>
                {
                    client.ManualUpdate(1);
                    client.PollEvents();
                    return peer.ConnectionState == ConnectionState.Connected;
                });
                var message = new byte[900];
                for (var i = 0; i < Burst; i++)
                {
                    peer.Send(message, DeliveryMethod.Unreliable);
                }
                client.ManualUpdate(1);
                Eventually(() => host.Intake >= Burst);
                // How much of it one read takes, and so how far the loop's buffers grow, depends on the machine's load;
                // the loop's trim itself is shown above. Here: that the host sees the burst end and has every loop trim.
                var grown = host.HeldBytes;

                // From here each look at the clock is a second later: the loop sees the burst's second, then quiet ones.
                time.Running = true;
                Eventually(() => host.Trims == 1);
                var trimmed = host.HeldBytes;
                Assert.True(trimmed < quiet + 256 * 1024, $"held {quiet} bytes quiet, {grown} after the burst, {trimmed} after the trim");
            }
            finally
            {
                client.Stop(false);
            }
        }
    }

    [Fact]
    public void APeerSendingTooManyFragmentsAsItIsClosed_IsNotKeptByTheGuard()
    {
        using var pair = new TransportPair();
        var server = pair.Server;
        // The server ends the connection; the client, not having heard yet, sends a message of more fragments than
        // allowed. The library still knows the closing peer by its address, and hands its datagrams in as its.
        server.Disconnect(pair.Connection, []);
        server.Flush(0);
        pair.Peer.Send(new byte[64 * 1024], DeliveryMethod.ReliableOrdered);
        pair.Client.ManualUpdate(1);
        var intake = server.DatagramsIn(0);
        Eventually(() =>
        {
            server.Poll(0, pair.Events, pair.Gate);
            return server.DatagramsIn(0) >= intake + 20;
        });
        Assert.Equal(0, server.FlaggedPeers(0));
        Assert.Equal(0, pair.Events.TooLong);
    }

    /// <summary>Still until told to run; then every reading is a second after the one before.</summary>
    private sealed class SteppingTime : TimeProvider
    {
        private long _ticks = TimeSpan.TicksPerDay;

        public volatile bool Running;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Running ? Interlocked.Add(ref _ticks, TimeSpan.TicksPerSecond) : Interlocked.Read(ref _ticks);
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
