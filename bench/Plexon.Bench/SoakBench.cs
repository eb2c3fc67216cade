using System.Diagnostics;
using System.Globalization;

namespace Plexon.Bench;

/// <summary>
/// The soak benchmark: a room server in its own process on loopback, good clients in one room sending small views
/// at the tick rate, measured quiet and then again while a fuzzer, a flooder, a join-replayer, a stranger forging the
/// good clients' addresses, a flood of first requests and a seat thief attack it; the
/// server's memory before the attack, at its height, and as it is a while after the attack with nobody forcing a
/// collection (the figure after a forced full collection is taken last, beside it). Bounded: every attacker stops by
/// itself, the whole run takes about a minute and a half.
/// </summary>
internal static class SoakBench
{
    private const string GameVersion = "soak";

    public static int Run(IReadOnlyList<string> args)
    {
        var config = SoakConfig.Parse(args);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var wall = Stopwatch.StartNew();
        using var server = SoakServerProcess.Start();
        // Whatever hangs, the run ends: the planned time and a minute more.
        var planned = config.WarmupSeconds + config.PrimeSeconds + config.SettleSeconds + config.AfterSeconds + config.AttackWarmupSeconds
            + 2 * (config.MeasureSeconds + config.GraceSeconds) + 30;
        using var watchdog = new Timer(_ =>
        {
            Console.Error.WriteLine("soak: over its time limit; stopped");
            server.Kill();
            Environment.Exit(2);
        }, null, TimeSpan.FromSeconds(planned + 60), Timeout.InfiniteTimeSpan);
        Console.WriteLine($"Soak: a room server (the dedicated server's default limits) in its own process on 127.0.0.1:{server.Port}; " +
            $"{config.Clients} good clients in one room, a {Payload.Size}-byte view each at {config.Rate} ticks/s, serviced by {config.Threads} threads; " +
            $"{config.MeasureSeconds} s measured per run (sent in it, received within {config.GraceSeconds} s after); {Environment.ProcessorCount} cores");

        var capture = DatagramCapture.Record(server.Port, GameVersion);
        Console.WriteLine($"Captured {capture.Datagrams.Count} datagrams of a real client to mutate and replay.");
        var lost = 0;
        var clients = JoinGoodClients(server.Port, config, () => Interlocked.Increment(ref lost));
        var threads = new ClientThreads(clients, config.Threads, 0);
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(config.WarmupSeconds));
            ServerSample? untouched = null;
            if (config.PrimeSeconds > 0)
            {
                // On request a short attack first, so that "before" already holds the code and runtime structures the
                // attack's paths need once: then what is compared is what a second attack leaves behind.
                untouched = server.Sample();
                var primers = Attackers(server.Port, capture, clients);
                foreach (var attacker in primers)
                {
                    attacker.Start(TimeSpan.FromSeconds(config.PrimeSeconds));
                }
                Thread.Sleep(TimeSpan.FromSeconds(config.PrimeSeconds));
                foreach (var attacker in primers)
                {
                    attacker.Stop();
                }
                Thread.Sleep(TimeSpan.FromSeconds(config.SettleSeconds));
            }
            var quiet = Measure("quiet", config, threads, server, []);
            // The baseline is the server just before the attack, with the good clients' traffic in full swing, as it
            // is: a forced collection here would flatter the baseline and change what the attack starts from.
            var before = server.Sample();

            var attackers = Attackers(server.Port, capture, clients);
            var longest = TimeSpan.FromSeconds(config.AttackWarmupSeconds + config.MeasureSeconds + config.GraceSeconds + 10);
            foreach (var attacker in attackers)
            {
                attacker.Start(longest);
            }
            Thread.Sleep(TimeSpan.FromSeconds(config.AttackWarmupSeconds));
            var newcomer = new Newcomer(server.Port, GameVersion);
            newcomer.Start();
            var attacked = Measure("under attack", config, threads, server, attackers);
            newcomer.Stop();
            foreach (var attacker in attackers)
            {
                attacker.Stop();
            }
            var stopped = server.Sample();
            Thread.Sleep(TimeSpan.FromSeconds(config.AfterSeconds));
            // What the server gave back by itself, and only then what a forced collection would add.
            var after = server.Sample();
            var afterGc = server.SampleAfterGc();
            var inRoom = clients.Count(c => c.Client.InRoom);

            Report(config, quiet, attacked, untouched, before, stopped, after, afterGc, attackers, newcomer, inRoom, Volatile.Read(ref lost), wall.Elapsed);
            return 0;
        }
        finally
        {
            threads.Stop();
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    private static Attacker[] Attackers(int port, DatagramCapture capture, List<PlexonLoadClient> clients) =>
    [
        new Fuzzer(port, capture, GameVersion),
        new Flooder(port, GameVersion),
        new JoinReplayer(port, capture, GameVersion),
        new ForgedSender(port, () => [.. clients.Where(c => c.Transport is { LocalPort: > 0 })
            .Select(c => new System.Net.IPEndPoint(c.Address, c.Transport!.LocalPort))]),
        new HelloFlooder(port, GameVersion),
        new SeatThief(port, GameVersion),
    ];

    private static List<PlexonLoadClient> JoinGoodClients(int port, SoakConfig config, Action onLost)
    {
        var connection = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId };
        var clients = new List<PlexonLoadClient>();
        for (var i = 0; i < config.Clients; i++)
        {
            // Their addresses and ports shared, so that the forged sender can send as them.
            var load = new PlexonLoadClient(config.Rate, i, shareAddress: true);
            var client = load.Client;
            // Room for the attackers that join it as well.
            client.JoinRandomFailed += _ => client.CreateRoom("soak", new RoomOptions { MaxPlayers = config.Clients + 8 });
            client.JoinedRoom += _ => load.View = client.Spawn("bench/player", default, System.Numerics.Quaternion.Identity);
            client.Disconnected += (_, _) => onLost();
            client.Connect(connection, GameVersion);
            clients.Add(load);
        }
        var clock = Stopwatch.StartNew();
        while (!clients.All(c => c.Client.IsConnected))
        {
            clients.ForEach(c => c.Service());
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the good clients did not connect");
            }
        }
        foreach (var load in clients)
        {
            load.Client.JoinRandomRoom();
            clock.Restart();
            while (!load.Client.InRoom)
            {
                clients.ForEach(c => c.Service());
                if (clock.Elapsed > TimeSpan.FromSeconds(5))
                {
                    throw new TimeoutException("a good client's join did not complete");
                }
            }
        }
        var rooms = clients.Select(c => c.Client.Room!.Name).Distinct().Count();
        if (rooms != 1)
        {
            throw new InvalidOperationException($"the good clients are in {rooms} rooms, not one");
        }
        return clients;
    }

    /// <summary>
    /// Clears the recorders, opens the latency window, polls the server until the time is up,
    /// closes the window and waits out the grace before reading results. An empty attackers array
    /// makes it the quiet run.
    /// </summary>
    private static SoakRun Measure(string name, SoakConfig config, ClientThreads threads, SoakServerProcess server, Attacker[] attackers)
    {
        var cut = false;
        foreach (var recorder in threads.Recorders)
        {
            recorder.Clear();
        }
        var start = server.Sample();
        // Spans the two server samples, grace included, so that the CPU time between them is
        // divided by the matching wall time; the clock below covers the window alone.
        var sampled = Stopwatch.StartNew();
        var loadBefore = LoadAverage();
        LatencyRecorder.OpenWindow();
        var clock = Stopwatch.StartNew();
        // Peaks start from the first sample. A figure missing from any sample is NaN, which
        // Math.Max carries through to the peak.
        double peakHeap = start.HeapMb, peakWs = start.WorkingSetMb, peakClients = start["clients"];
        while (clock.Elapsed < TimeSpan.FromSeconds(config.MeasureSeconds))
        {
            // Polls every 500 ms but shortens the last sleep: with 0.2 s left it sleeps 200 ms.
            // The floor of 1 ms covers a clock that passes the end after the loop's check, which
            // would give a negative sleep.
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(500, Math.Max(1, (config.MeasureSeconds - clock.Elapsed.TotalSeconds) * 1000))));
            var s = server.Sample();
            (peakHeap, peakWs, peakClients) = (Math.Max(peakHeap, s.HeapMb), Math.Max(peakWs, s.WorkingSetMb), Math.Max(peakClients, s["clients"]));
            // Only the attack is cut short; the measurement runs its full time. Run stops the same
            // attackers again afterwards, so Stop has to bear a second call.
            if (!cut && s.WorkingSetMb > config.MaxServerMb)
            {
                cut = true;
                foreach (var attacker in attackers)
                {
                    attacker.Stop();
                }
            }
        }
        LatencyRecorder.CloseWindow(TimeSpan.FromSeconds(config.GraceSeconds));
        var seconds = clock.Elapsed.TotalSeconds;
        // Messages sent in the window may still arrive during the grace, so the results are read
        // only after it.
        Thread.Sleep(TimeSpan.FromSeconds(config.GraceSeconds));
        var end = server.Sample();
        var sampledSeconds = sampled.Elapsed.TotalSeconds;
        LatencyRecorder.Reset();
        // Each message is due to every client but its sender: 20 clients at 10 a second for 15 s
        // send about 3,000, so 57,000 are offered.
        var offered = threads.Recorders.Sum(r => r.Sent) * (config.Clients - 1);
        return new SoakRun
        {
            Name = name,
            Offered = offered,
            Received = threads.Received,
            Median = LatencyRecorder.Percentile(threads.Recorders, 0.5, offered),
            P99 = LatencyRecorder.Percentile(threads.Recorders, 0.99, offered),
            Seconds = seconds,
            ServerThreadCpu = end.ThreadCpuSeconds - start.ThreadCpuSeconds,
            CpuSeconds = sampledSeconds,
            Load = $"{loadBefore} -> {LoadAverage()}",
            PeakHeapMb = peakHeap,
            PeakWorkingSetMb = peakWs,
            PeakServerClients = peakClients,
            End = end,
            CutShort = cut,
        };
    }

    private static void Report(SoakConfig config, SoakRun quiet, SoakRun attacked, ServerSample? untouched, ServerSample before, ServerSample stopped, ServerSample after,
        ServerSample afterGc, Attacker[] attackers, Newcomer newcomer, int inRoom, int lost, TimeSpan wall)
    {
        string Ms(double v) => double.IsPositiveInfinity(v) ? $"> {1000 * config.GraceSeconds:0} (lost)" : $"{v:0.00}";
        Console.WriteLine();
        Console.WriteLine("| run | offered | received | delivered | median ms | p99 ms | server thread CPU | server peers (peak) | load average (1, 5, 15 min) before -> after |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in new[] { quiet, attacked })
        {
            Console.WriteLine($"| {r.Name} | {r.Offered:N0} | {r.Received:N0} | {100 * r.Delivered:0.000}% | {Ms(r.Median)} | {Ms(r.P99)} | " +
                $"{r.ServerThreadCpu:0.00} s in {r.CpuSeconds:0.0} s ({100 * r.ServerThreadCpu / r.CpuSeconds:0}%) | {r.PeakServerClients:0} | {r.Load} |");
        }
        Console.WriteLine();
        Console.WriteLine("| server memory | managed heap MB | working set MB |");
        Console.WriteLine("| --- | --- | --- |");
        if (untouched is not null)
        {
            Console.WriteLine($"| good clients only, before the {config.PrimeSeconds:0} s priming attack | {untouched.HeapMb:0.0} | {untouched.WorkingSetMb:0.0} |");
        }
        Console.WriteLine($"| quiet run, peak | {quiet.PeakHeapMb:0.0} | {quiet.PeakWorkingSetMb:0.0} |");
        Console.WriteLine($"| before the attack, after the quiet run: the baseline | {before.HeapMb:0.0} | {before.WorkingSetMb:0.0} |");
        Console.WriteLine($"| during the attack, peak | {attacked.PeakHeapMb:0.0} | {attacked.PeakWorkingSetMb:0.0} |");
        Console.WriteLine($"| as the attack stopped | {stopped.HeapMb:0.0} | {stopped.WorkingSetMb:0.0} |");
        Console.WriteLine($"| {config.AfterSeconds:0} s later, nothing forced | {after.HeapMb:0.0} ({after.HeapMb - before.HeapMb:+0.0;-0.0;+0.0} MB) | {after.WorkingSetMb:0.0} ({Change(after.WorkingSetMb, before.WorkingSetMb)}) |");
        Console.WriteLine($"| then after a forced full GC | {afterGc.HeapMb:0.0} ({afterGc.HeapMb - before.HeapMb:+0.0;-0.0;+0.0} MB) | {afterGc.WorkingSetMb:0.0} ({Change(afterGc.WorkingSetMb, before.WorkingSetMb)}) |");
        Console.WriteLine();
        foreach (var attacker in attackers)
        {
            Console.WriteLine($"{attacker.Name}: {attacker.Describe()}");
        }
        var c = attacked.End;
        Console.WriteLine($"server, by the end of the attacked run: {c["in"]:N0} messages in, {c["out"]:N0} out; dropped {c["oversized"]:N0} oversized, " +
            $"{c["malformed"]:N0} malformed, {c["forbidden"]:N0} forbidden, {c["flood"]:N0} over the rate; {c["refused"]:N0} connections refused, " +
            $"{c["flooddisc"]:N0} flood disconnects; datagrams forged or replayed {c["forged"]:N0}, bare or stray {c["strays"]:N0}, " +
            $"cookies sent {c["cookies"]:N0}, sessions agreed {c["sessions"]:N0}; {c["log"]:N0} log lines; {after["clients"]:0} peers and {after["rooms"]:0} rooms left {config.AfterSeconds:0} s after; " +
            $"server {(after.Running ? "still running" : "STOPPED")}");
        Console.WriteLine($"newcomer, during the attacked run: {newcomer.Describe()}");
        Console.WriteLine($"server's own trims after bursts, by the end: {after["trims"]:0}; longest collection pause {after["collectms"]:0.0} ms, longest loop trim {after["looptrimms"]:0.00} ms; " +
            $"packets pooled before the attack {before["pool"]:N0}, as it stopped {stopped["pool"]:N0}, {config.AfterSeconds:0} s after {after["pool"]:N0}");
        if (attacked.CutShort)
        {
            Console.WriteLine($"the attack was stopped early: the server's working set passed {config.MaxServerMb:0} MB");
        }
        Console.WriteLine($"good clients: {inRoom} of {config.Clients} still in the room, {lost} disconnections; wall time {wall.TotalSeconds:0.0} s");
        Console.WriteLine();
        var ratio = attacked.P99 / quiet.P99;
        // The process's memory as the operating system sees it is the measure, with no collection forced from outside;
        // a heap of a megabyte or less moves by tens of percent with no leak at all.
        var memory = after.WorkingSetMb / before.WorkingSetMb;
        Console.WriteLine($"goal, 100% delivery under attack: {(attacked.Received >= attacked.Offered ? "met" : "not met")} ({100 * attacked.Delivered:0.000}%)");
        Console.WriteLine($"goal, p99 within 2x of the quiet run: {(ratio <= 2 ? "met" : "not met")} ({(double.IsFinite(ratio) ? $"{ratio:0.00}x" : "messages lost")})");
        Console.WriteLine($"goal, memory {config.AfterSeconds:0} s after the attack within 20% of the quiet baseline: {(memory <= 1.20 ? "met" : "not met")} (working set {Change(after.WorkingSetMb, before.WorkingSetMb)}, after a forced GC {Change(afterGc.WorkingSetMb, before.WorkingSetMb)}; managed heap {after.HeapMb - before.HeapMb:+0.0;-0.0;+0.0} MB)");
    }

    /// <summary>
    /// Relative to the earlier value, with the sign always shown: 100 to 120 gives +20%, no change
    /// gives +0%.
    /// </summary>
    private static string Change(double now, double then) => $"{100 * (now - then) / then:+0;-0}%";

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages. Where /proc does not exist
    /// the read throws an IOException, and the table shows n/a.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "n/a";
        }
    }
}
