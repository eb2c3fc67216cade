using System.Diagnostics;
using System.Globalization;
using Plexon.Server;

namespace Plexon.Bench;

/// <summary>
/// One measured run: a relay in this process, its clients in child processes (so the relay's cores are its own), a
/// warm-up, a measured window, tear-down.
/// </summary>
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
            SendIntervalMs = config.SendIntervalMs,
            RelayThreads = config.RelayThreads,
        };
        if (!ServerHost.TryStart(settings, null, out var host))
        {
            throw new InvalidOperationException("cannot bind the Plexon server");
        }
        host!.StartBackground();
        var idle = IdleCpu(ServerHost.ThreadName);
        var unsealed = global::Plexon.Transport.SealWire.Disabled;
        var processes = StartClients(config, unsealed ? LoadClientHost.UnsealedKind : "plexon", host.Port, rate);
        // One process after the other, so random joins fill rooms of exactly the room size.
        foreach (var process in processes)
        {
            process.Send("join");
            process.Expect("joined");
        }
        var result = Measure(config, rate, unsealed ? "Plexon, datagrams unsealed" : "Plexon", processes, ServerHost.ThreadName, () => host.LoopBusyTicks,
            () => host.Server.Counters.MessagesOut, () => host.LoopAllocatedBytes, () => host.Server.Counters.FramesOut);
        result.Rooms = host.Server.RoomCount;
        result.IdleCpu = idle;
        Stop(processes);
        host.Dispose();
        return result;
    }

    public static RunResult Bare(BenchConfig config, int rate)
    {
        using var relay = new BareRelay(config.RoomSize, config.SendIntervalMs, config.RelayThreads);
        var idle = IdleCpu(BareRelay.ThreadName);
        var processes = StartClients(config, "bare", relay.Port, rate);
        var result = Measure(config, rate, "bare LiteNetLib", processes, BareRelay.ThreadName, () => relay.LoopBusyTicks,
            () => relay.Forwarded, () => relay.LoopAllocatedBytes, () => relay.Frames);
        result.Rooms = config.Rooms;
        result.IdleCpu = idle;
        Stop(processes);
        return result;
    }

    /// <summary>Cores the relay's thread uses with nobody connected, over a second.</summary>
    private static double IdleCpu(string thread)
    {
        Thread.Sleep(200);
        var before = ThreadCpu.Seconds(thread);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(1000);
        return (ThreadCpu.Seconds(thread) - before) / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Whole rooms to each process, connected one process after the other so that the groups by connection order are rooms too.</summary>
    private static List<LoadClientProcess> StartClients(BenchConfig config, string kind, int port, int rate)
    {
        var processes = new List<LoadClientProcess>();
        var count = Math.Clamp(config.ClientProcesses > 0 ? config.ClientProcesses : (config.Clients + 499) / 500, 1, config.Rooms);
        var roomsEach = (config.Rooms + count - 1) / count;
        for (var room = 0; room < config.Rooms; room += roomsEach)
        {
            var rooms = Math.Min(roomsEach, config.Rooms - room);
            var process = LoadClientProcess.Start(kind, port, room * config.RoomSize, rooms * config.RoomSize, rate, config.RoomSize,
                config.Threads, config.ClientFrameRate);
            process.Expect("connected");
            processes.Add(process);
        }
        return processes;
    }

    private static void Stop(List<LoadClientProcess> processes)
    {
        foreach (var process in processes)
        {
            process.Dispose();
        }
    }

    private static RunResult Measure(BenchConfig config, int rate, string name, IReadOnlyList<LoadClientProcess> processes, string thread,
        Func<long> relayBusy, Func<long> relayed, Func<long> allocated, Func<long> frames)
    {
        foreach (var process in processes)
        {
            process.Send("start");
            process.Expect("started");
        }
        var warmup = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(config.WarmupSeconds));
        var settled = Settle(config, allocated);
        var warmupSeconds = warmup.Elapsed.TotalSeconds;
        var self = Process.GetCurrentProcess();
        // A moment ahead, so every process has the window before it opens and counts all it sends in it.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var end = start + (long)(config.MeasureSeconds * Stopwatch.Frequency);
        var grace = end + (long)(config.GraceSeconds * Stopwatch.Frequency);
        foreach (var process in processes)
        {
            process.Send(FormattableString.Invariant($"window {start} {end} {grace}"));
        }
        // The window here too, for the allocation trace.
        LatencyRecorder.SetWindow(start, end, grace);
        SleepUntil(start);
        var (relayedBefore, allocatedBefore, framesBefore, gcBefore) = (relayed(), allocated(), frames(), GC.CollectionCount(0));
        var (busyBefore, threadCpuBefore, processCpuBefore, loadBefore) = (relayBusy(), ThreadCpu.Seconds(thread), ProcessCpu(self), LoadAverage());
        SleepUntil(end);
        var seconds = (double)(Stopwatch.GetTimestamp() - start) / Stopwatch.Frequency;
        var (relayedAfter, allocatedAfter, framesAfter, gcAfter) = (relayed(), allocated(), frames(), GC.CollectionCount(0));
        var (busyAfter, threadCpuAfter, processCpuAfter, loadAfter) = (relayBusy(), ThreadCpu.Seconds(thread), ProcessCpu(self), LoadAverage());
        var recorders = new List<LatencyRecorder>();
        long sent = 0;
        var clientCpu = 0.0;
        foreach (var process in processes)
        {
            var (s, cpu, recorder) = process.ReadResult();
            sent += s;
            clientCpu += cpu;
            recorders.Add(recorder);
        }
        var relayedCount = relayedAfter - relayedBefore;
        var offered = sent * (config.RoomSize - 1);
        var received = recorders.Sum(r => r.Count);
        return new RunResult
        {
            Name = name,
            Rate = rate,
            Offered = offered / seconds,
            Delivered = received / seconds,
            DeliveredFraction = offered == 0 ? double.NaN : (double)received / offered,
            Relayed = relayedCount / seconds,
            FramesPerRelayed = relayedCount == 0 ? double.NaN : (double)(framesAfter - framesBefore) / relayedCount,
            Median = LatencyRecorder.Percentile(recorders, 0.5, offered),
            P99 = LatencyRecorder.Percentile(recorders, 0.99, offered),
            BytesPerRelayed = relayedCount == 0 ? double.NaN : (double)(allocatedAfter - allocatedBefore) / relayedCount,
            Gen0 = gcAfter - gcBefore,
            WarmupSeconds = warmupSeconds,
            Settled = settled,
            RelayBusy = (double)(busyAfter - busyBefore) / Stopwatch.Frequency / seconds,
            ThreadCpu = (threadCpuAfter - threadCpuBefore) / seconds,
            ProcessCpu = (processCpuAfter - processCpuBefore) / seconds,
            ClientCpu = clientCpu / seconds,
            LoadAverage = (loadBefore + loadAfter) / 2,
        };
    }

    /// <summary>
    /// Waits for a whole second in which the relay threads allocate nothing, for at most the settle time: the relay's
    /// buffers grow, by doubling, to the largest tick they meet, and the library's packet pool to the most packets a
    /// tick holds, and at the knee the largest tick comes later than a fixed warm-up. False when it never came.
    /// </summary>
    private static bool Settle(BenchConfig config, Func<long> allocated)
    {
        var clock = Stopwatch.StartNew();
        var last = allocated();
        while (clock.Elapsed.TotalSeconds + 1 <= config.SettleSeconds)
        {
            Thread.Sleep(1000);
            var now = allocated();
            if (now == last)
            {
                return true;
            }
            last = now;
        }
        return false;
    }

    public static void SleepUntil(long timestamp)
    {
        var wait = timestamp - Stopwatch.GetTimestamp();
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }
    }

    private static double ProcessCpu(Process self)
    {
        self.Refresh();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>The machine's one-minute load average: how many others wanted its cores meanwhile (Linux; NaN elsewhere).</summary>
    private static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }
}
