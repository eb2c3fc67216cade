using System.Diagnostics;
using Plexon.Server;

namespace Plexon.Bench;

/// <summary>One measured run: set up a relay and its clients, let them warm up, measure, tear down.</summary>
internal static class LoadRun
{
    public static RunResult Plexon(BenchConfig config, int rate)
    {
        var settings = new ServerSettings
        {
            Port = 0,
            MaxPlayers = config.Clients + 16,
            MaxRooms = config.Rooms + 16,
            MaxMessagesPerSecond = Math.Max(120, rate * 4),
            StatusIntervalSeconds = 0,
            DisconnectTimeoutMs = 15000,
        };
        if (!ServerHost.TryStart(settings, null, out var host))
        {
            throw new InvalidOperationException("cannot bind the Plexon server");
        }
        host!.StartBackground();
        var clients = new List<PlexonLoadClient>();
        var connection = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = host.Port, ApplicationId = "bench" };
        for (var i = 0; i < config.Clients; i++)
        {
            var load = new PlexonLoadClient(rate, i);
            var client = load.Client;
            client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = config.RoomSize });
            client.JoinedRoom += _ => load.View = client.Spawn("bench/player", default, System.Numerics.Quaternion.Identity);
            client.Connect(connection, "bench");
            clients.Add(load);
        }
        PumpUntil(clients, () => clients.All(c => c.Client.IsConnected), "connect");
        // Joins one after the other, so random joins fill rooms of exactly the room size.
        foreach (var load in clients)
        {
            load.Client.JoinRandomRoom();
            var clock = Stopwatch.StartNew();
            while (!load.Client.InRoom)
            {
                load.Client.Service();
                if (clock.ElapsedMilliseconds > 5000)
                {
                    throw new TimeoutException("a join did not complete");
                }
            }
        }
        var result = Measure(config, rate, "Plexon", clients, () => host.LoopBusyTicks,
            () => host.Server.Counters.MessagesOut, () => host.LoopAllocatedBytes, () => host.Server.Counters.FramesOut);
        result.Rooms = host.Server.RoomCount;
        foreach (var client in clients)
        {
            client.Dispose();
        }
        host.Dispose();
        return result;
    }

    public static RunResult Bare(BenchConfig config, int rate)
    {
        using var relay = new BareRelay(config.RoomSize);
        var random = new Random(1);
        var clients = new List<BareLoadClient>();
        for (var i = 0; i < config.Clients; i++)
        {
            clients.Add(new BareLoadClient(relay.Port, rate, (i % config.RoomSize + 1) * 1000 + 1, random));
        }
        PumpUntil(clients, () => clients.All(c => c.Connected), "connect");
        var result = Measure(config, rate, "bare LiteNetLib", clients, () => relay.LoopBusyTicks, () => relay.Forwarded, () => relay.LoopAllocatedBytes, () => relay.Forwarded);
        result.Rooms = config.Rooms;
        foreach (var client in clients)
        {
            client.Dispose();
        }
        return result;
    }

    private static RunResult Measure(BenchConfig config, int rate, string name, IReadOnlyList<ILoadClient> clients, Func<long> relayBusy,
        Func<long> relayed, Func<long> allocated, Func<long> frames)
    {
        LatencyRecorder.Reset();
        var threads = new ClientThreads(clients, config.Threads, config.ClientFrameRate);
        Thread.Sleep(TimeSpan.FromSeconds(config.WarmupSeconds));
        var (relayedBefore, allocatedBefore, framesBefore, gcBefore) = (relayed(), allocated(), frames(), GC.CollectionCount(0));
        var (busyBefore, clientCpuBefore) = (relayBusy(), ClientCpu(config.Threads));
        LatencyRecorder.OpenWindow();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(config.MeasureSeconds));
        LatencyRecorder.CloseWindow(TimeSpan.FromSeconds(config.GraceSeconds));
        var seconds = clock.Elapsed.TotalSeconds;
        var (relayedAfter, allocatedAfter, framesAfter, gcAfter) = (relayed(), allocated(), frames(), GC.CollectionCount(0));
        var (busyAfter, clientCpuAfter) = (relayBusy(), ClientCpu(config.Threads));
        Thread.Sleep(TimeSpan.FromSeconds(config.GraceSeconds));
        threads.Stop();
        LatencyRecorder.Reset();
        var relayedCount = relayedAfter - relayedBefore;
        var offered = threads.Recorders.Sum(r => r.Sent) * (config.RoomSize - 1);
        return new RunResult
        {
            Name = name,
            Rate = rate,
            Offered = offered / seconds,
            Delivered = threads.Received / seconds,
            DeliveredFraction = offered == 0 ? double.NaN : (double)threads.Received / offered,
            Relayed = relayedCount / seconds,
            FramesPerRelayed = relayedCount == 0 ? double.NaN : (double)(framesAfter - framesBefore) / relayedCount,
            Median = LatencyRecorder.Percentile(threads.Recorders, 0.5, offered),
            P99 = LatencyRecorder.Percentile(threads.Recorders, 0.99, offered),
            BytesPerRelayed = relayedCount == 0 ? double.NaN : (double)(allocatedAfter - allocatedBefore) / relayedCount,
            Gen0 = gcAfter - gcBefore,
            RelayBusy = (double)(busyAfter - busyBefore) / Stopwatch.Frequency / seconds,
            ClientCpu = (clientCpuAfter - clientCpuBefore) / seconds,
        };
    }

    private static double ClientCpu(int threads)
    {
        var total = 0.0;
        for (var t = 0; t < threads; t++)
        {
            total += ThreadCpu.Seconds($"clients {t}");
        }
        return total;
    }

    private static void PumpUntil(IReadOnlyList<ILoadClient> clients, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var client in clients)
            {
                client.Service();
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"{what} did not complete");
            }
        }
    }
}
