/*
 * Finds how much more load several server processes carry than one. Run starts a private Redis and
 * calls Measure for each combination of processes and players; Measure starts the servers and load
 * processes, steers the load through lines on standard input and JSON answers on standard output,
 * and merges their histograms into a ClusterResult. Summarise then compares the results. Started
 * programs are wrapped in Child and listed in Children, so that the normal end, the watchdog and
 * an interrupt can all kill them. It reads CPU figures from /proc and therefore needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using StackExchange.Redis;

namespace Plexon.Bench;

/// <summary>
/// Several dedicated-server processes (the real VessaServer build) on one private Redis, driven by simulated players in
/// load processes of their own: 60-byte views at the tick rate in rooms of 20, each player from its own loopback
/// address, first connections spread over the processes. Runs the load on the given processes, then on one for the
/// ratio, then one process from 10 rooms up until it no longer keeps up (99% delivered, p99 within --p99-limit ms),
/// the processes at that load times their number, and with --step more players until the knee. Everything it starts runs under `timeout`, and a
/// watchdog ends the whole run, so nothing outlives it.
/// Usage: dotnet run -c Release --project bench/Plexon.Bench -- cluster [--players 4000 --processes 4 --load-processes 8
/// --threads 1 --fps 100 --seconds 10 --warmup 3 --p99-limit 50 --step 1000 --max-players 8000 --watchdog 900
/// --relay-threads 1] (needs redis-server and a Release build of src/Server). Each process runs one relay thread unless
/// told: it stands for a machine of its own, so that the ratio weighs processes against one, not cores shared by all.
/// </summary>
public static class ClusterBench
{
    /// <summary>
    /// Also the argument Measure puts before ClusterLoad.Flag when it starts this same assembly as
    /// a load process.
    /// </summary>
    public const string Mode = "cluster";

    /// <summary>
    /// The `timeout` processes started so far, locked because the watchdog and the exit handlers
    /// reach them from other threads. Entries stay after a process ends, so KillChildren checks
    /// each one.
    /// </summary>
    private static readonly List<Process> Children = [];

    // Two runs' p99 count as the same within a tenth: on a shared machine they wander by that from run to run.
    private const double SameP99 = 1.1;

    /// <summary>
    /// Returns 0 when the runs were completed, whether or not the goal was met, and 2 without a
    /// server build; the watchdog exits with 4. Options are read as pairs of a flag and a whole
    /// number.
    /// </summary>
    public static int Run(string[] args)
    {
        // A load process enters here too and must branch off before it would start servers of its
        // own.
        if (args.Length > 0 && args[0] == ClusterLoad.Flag)
        {
            return ClusterLoad.Run(args[1..]);
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var o = new Options();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--players": o.Players = v; break;
                case "--processes": o.Processes = v; break;
                case "--load-processes": o.LoadProcesses = v; break;
                case "--threads": o.Threads = v; break;
                case "--seconds": o.Seconds = v; break;
                case "--warmup": o.Warmup = v; break;
                case "--step": o.Step = v; break;
                case "--max-players": o.MaxPlayers = v; break;
                case "--watchdog": o.Watchdog = v; break;
                case "--room-size": o.RoomSize = v; break;
                case "--rate": o.Rate = v; break;
                case "--fps": o.Fps = v; break;
                case "--p99-limit": o.P99Limit = v; break;
                case "--relay-threads": o.RelayThreads = Math.Max(1, v); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        var server = FindServer();
        if (server is null)
        {
            Console.Error.WriteLine("src/Server/bin/Release/net10.0/VessaServer.dll not found: dotnet build src/Server -c Release");
            return 2;
        }
        // Runs on a pool thread while the main thread may be blocked in a read or a sleep, so it
        // kills the children itself and ends the process.
        using var watchdog = new Timer(_ =>
        {
            Console.WriteLine($"watchdog: {o.Watchdog} s passed, stopping everything");
            KillChildren();
            Environment.Exit(4);
        }, null, TimeSpan.FromSeconds(o.Watchdog), Timeout.InfiniteTimeSpan);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillChildren();
        Console.CancelKeyPress += (_, _) => KillChildren();
        var folder = Directory.CreateTempSubdirectory("plexon-cluster-").FullName;
        var redisPort = RedisStats.FreeTcpPort();
        // Redis gets 30 s more than the watchdog, so that its own `timeout` does not take it away
        // while a run is still allowed. It keeps its data in memory only.
        var redis = StartChild(o.Watchdog + 30, "redis-server", ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--dir", folder, "--daemonize", "no"], null);
        try
        {
            using var admin = Connect(redisPort);
            Console.WriteLine($"{Payload.Size}-byte views at {o.Rate} ticks/s in rooms of {o.RoomSize}, {o.LoadProcesses} load processes of {o.Threads} threads " +
                $"(each player serviced {o.Fps} times a second), {o.Warmup} s warm-up, {o.Seconds} s measured, {o.RelayThreads} relay threads a process, {Environment.ProcessorCount} cores shared, " +
                $"load average {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine();
            Console.WriteLine("| run | process | players | rooms | offered msg/s | delivered | median ms | p99 ms | server CPU (cores) |");
            Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- |");
            var runs = new List<ClusterResult>();
            var clock = Stopwatch.StartNew();
            var many = Measure(o, server, o.Processes, o.Players, admin, redis.Pid, redisPort);
            var one = Measure(o, server, 1, o.Players, admin, redis.Pid, redisPort);
            // The mean length of the first two runs estimates the later ones. TimeLeft wants one
            // and a half times that in hand: at 40 s a run and a 900 s watchdog, nothing new
            // starts after 840 s.
            var perRun = clock.Elapsed / 2;
            bool TimeLeft() => clock.Elapsed + perRun * 1.5 < TimeSpan.FromSeconds(o.Watchdog);
            // What one process carries: from 10 rooms up in steps of 10 rooms until it no longer keeps up.
            for (var p = 10 * o.RoomSize; !one.KeepsUp && p < o.Players && TimeLeft(); p += 10 * o.RoomSize)
            {
                var r = Measure(o, server, 1, p, admin, redis.Pid, redisPort);
                runs.Add(r);
                // Larger loads are not tried after the first failure, so a run that fails by
                // chance also ends the climb.
                if (!r.KeepsUp)
                {
                    break;
                }
            }
            // The largest load one process kept up with, or null if there was none. If it already
            // carried the full number, the climb was skipped and this is that first run. With
            // rooms of 20 the steps are 200 players: if 1,400 is the first to fail, the answer is
            // 1,200.
            var oneCarried = runs.Append(one).Where(x => x.Processes == 1 && x.KeepsUp).MaxBy(x => x.Players);
            ClusterResult? scaled = null;
            // Gives every process what one alone could carry, such as 4 x 1,200 = 4,800 players.
            // There is nothing to scale when one process carried the full number, since its limit
            // was then not found.
            if (oneCarried is not null && oneCarried != one && o.Processes > 1 && TimeLeft())
            {
                scaled = Measure(o, server, o.Processes, oneCarried.Players * o.Processes, admin, redis.Pid, redisPort);
            }
            // Climbs on from the first run until the processes no longer keep up. Step is 0 unless
            // given, which leaves this out.
            for (var p = o.Players + o.Step; many.KeepsUp && o.Step > 0 && p <= o.MaxPlayers && TimeLeft(); p += o.Step)
            {
                var r = Measure(o, server, o.Processes, p, admin, redis.Pid, redisPort);
                runs.Add(r);
                if (!r.KeepsUp)
                {
                    break;
                }
            }
            Summarise(o, many, one, oneCarried, scaled, runs);
        }
        finally
        {
            KillChildren();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>
    /// Runs one load on fresh servers and returns its figures, printing a row for each server and
    /// one for all. The order is fixed: servers up, players connected, joins timed, play started,
    /// warm-up, measured window, report. Each Read takes the next answer in line, so every command
    /// that is answered needs its Read before the next one.
    /// </summary>
    private static ClusterResult Measure(Options o, string serverDll, int processes, int players, ConnectionMultiplexer admin, int redisPid, int redisPort)
    {
        // Each run starts on an empty Redis, so rooms and servers registered by an earlier run
        // cannot draw players.
        admin.GetServers()[0].Execute("FLUSHALL");
        var label = $"{processes} x {players}";
        var servers = new List<Child>();
        var loads = new List<Child>();
        try
        {
            for (var s = 0; s < processes; s++)
            {
                var port = FreeUdpPort();
                // Every process may hold all the players and rooms with some to spare, so its own
                // limits do not turn anyone away when the spread is uneven or there is only one
                // process.
                var child = StartChild(o.Watchdog, "dotnet", [serverDll, "--no-web", "--redis", $"127.0.0.1:{redisPort}", "--port", port.ToString(CultureInfo.InvariantCulture),
                    "--bind", "127.0.0.1", "--public-address", "127.0.0.1", "--app-id", "bench", "--max-players", (players + 100).ToString(CultureInfo.InvariantCulture),
                    "--max-rooms", (players / o.RoomSize + 200).ToString(CultureInfo.InvariantCulture), "--max-pending", "1000", "--status-interval", "5",
                    "--timeout", "15000", "--relay-threads", o.RelayThreads.ToString(CultureInfo.InvariantCulture)], null);
                child.Port = port;
                servers.Add(child);
            }
            // Ends early if a server dies, and WaitFor does not say which condition ended it; the
            // check for a dead process below tells the two apart.
            WaitFor(() => servers.All(s => s.Wrote("listening"))
                || servers.Any(s => s.Process.HasExited), TimeSpan.FromSeconds(15));
            Thread.Sleep(1000);
            if (servers.FirstOrDefault(s => s.Process.HasExited) is { } dead)
            {
                throw new InvalidOperationException($"a server process ended: {dead.Tail()}");
            }
            var ports = string.Join(',', servers.Select(s => s.Port));
            // No more load processes than there are rooms' worth of players, and at least one: 60
            // players in rooms of 20 use three.
            var loadCount = Math.Min(o.LoadProcesses, Math.Max(1, players / o.RoomSize));
            var self = typeof(ClusterBench).Assembly.Location;
            for (var l = 0; l < loadCount; l++)
            {
                // Cutting at players * l / loadCount leaves no gap or overlap and spreads the
                // remainder: 10 players over 3 processes start at 0, 3 and 6 and give shares of 3,
                // 3 and 4.
                var first = players * l / loadCount;
                var count = players * (l + 1) / loadCount - first;
                loads.Add(StartChild(o.Watchdog, "dotnet", [self, Mode, ClusterLoad.Flag, "--ports", ports, "--first", first.ToString(CultureInfo.InvariantCulture),
                    "--count", count.ToString(CultureInfo.InvariantCulture), "--rate", o.Rate.ToString(CultureInfo.InvariantCulture), "--room-size",
                    o.RoomSize.ToString(CultureInfo.InvariantCulture), "--threads", o.Threads.ToString(CultureInfo.InvariantCulture), "--fps",
                    o.Fps.ToString(CultureInfo.InvariantCulture), "--deadline", o.Watchdog.ToString(CultureInfo.InvariantCulture)], ""));
            }
            foreach (var l in loads)
            {
                // Child.Process is the `timeout` wrapper, whose CPU time would be near zero.
                // StartChild looks up the real process only for children without input, so a load
                // process reports its own id.
                l.Pid = l.Read("pid").GetInt32();
            }
            foreach (var l in loads)
            {
                l.Read("connected", TimeSpan.FromSeconds(120));
            }
            // Read after all are connected and again after all have joined, so that the
            // difference, divided by the players, is the Redis cost of a join.
            var before = RedisStats.Commands(admin);
            var joinClock = Stopwatch.StartNew();
            loads.ForEach(l => l.Send("join"));
            // Waits for the slowest load process, so joinSeconds covers the whole crowd.
            // Percentile needs the merged times sorted.
            var joins = loads.SelectMany(l => l.Read("joins", TimeSpan.FromSeconds(300)).EnumerateArray().Select(e => e.GetDouble())).Order().ToList();
            var joinSeconds = joinClock.Elapsed.TotalSeconds;
            var after = RedisStats.Commands(admin);
            loads.ForEach(l => l.Send("go"));
            loads.ForEach(l => l.Read("going"));
            Thread.Sleep(TimeSpan.FromSeconds(o.Warmup));
            // The window opens 0.2 s ahead, leaving time for the command to reach every load
            // process. Stopwatch timestamps can be passed between processes here because on Linux
            // they come from one monotonic clock for the whole machine.
            var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
            var end = start + (long)(o.Seconds * Stopwatch.Frequency);
            loads.ForEach(l => l.Send($"window {start} {end} {end + (long)(o.Grace * Stopwatch.Frequency)}"));
            loads.ForEach(l => l.Read("window"));
            SleepUntil(start);
            // The counters are sampled as the window opens and again as it closes, so the CPU and
            // Redis figures leave out joining and warm-up.
            var idleBefore = RedisStats.Commands(admin);
            var cpuBefore = servers.Select(s => Cpu(s.Pid)).ToList();
            var loadCpuBefore = loads.Sum(l => Cpu(l.Pid));
            var redisCpuBefore = Cpu(redisPid);
            var machineBefore = MachineBusy();
            SleepUntil(end);
            var seconds = (double)o.Seconds;
            var cpuAfter = servers.Select(s => Cpu(s.Pid)).ToList();
            var loadCpuAfter = loads.Sum(l => Cpu(l.Pid));
            var redisCpuAfter = Cpu(redisPid);
            var machineAfter = MachineBusy();
            var idleAfter = RedisStats.Commands(admin);
            var loadAverage = File.ReadAllText("/proc/loadavg").Trim();
            // Messages sent near the end may still be on their way; the report is asked for only
            // after the grace time the load processes were given.
            Thread.Sleep(TimeSpan.FromSeconds(o.Grace + 0.1));
            loads.ForEach(l => l.Send("report"));
            var reports = loads.Select(l => l.Read("late", TimeSpan.FromSeconds(60), whole: true)).ToList();
            loads.ForEach(l => l.Send("quit"));

            // ServerCpu, Offered, Delivered, the latencies and Rooms are filled in below, from the
            // reports. MachineBusy turns the busy share into cores: 3,000 of 8,000 jiffies on 16
            // cores is 6.
            var result = new ClusterResult
            {
                Label = label,
                P99Limit = o.P99Limit,
                Processes = processes,
                Players = players,
                JoinMedian = Percentile(joins, 0.5),
                JoinP99 = Percentile(joins, 0.99),
                JoinSeconds = joinSeconds,
                ScriptsPerJoin = (double)(after.Scripts - before.Scripts) / players,
                CommandsPerJoin = (double)(after.Commands - before.Commands) / players,
                IdleCommandsPerSecond = (idleAfter.Commands - idleBefore.Commands) / seconds,
                LoadCpu = (loadCpuAfter - loadCpuBefore) / seconds,
                LoadCores = loadCount * o.Threads,
                Late = reports.Average(r => r.GetProperty("late").GetDouble()),
                RedisCpu = (redisCpuAfter - redisCpuBefore) / seconds,
                MachineBusy = (machineAfter.Busy - machineBefore.Busy) / Math.Max(1, machineAfter.Total - machineBefore.Total) * Environment.ProcessorCount,
                LoadAverage = loadAverage,
            };
            // Bucket counts are added up over all servers, because the percentile of the whole
            // cannot be worked out from the percentiles of its parts.
            var total = new Dictionary<int, long>();
            long totalOffered = 0;
            var allRooms = new HashSet<string>();
            for (var s = 0; s < servers.Count; s++)
            {
                var buckets = new Dictionary<int, long>();
                long offered = 0, count = 0;
                // Room names go in a set, since players of one room may sit in several load
                // processes and would otherwise have it counted more than once.
                var rooms = new HashSet<string>();
                foreach (var r in reports)
                {
                    if (!r.GetProperty("ports").TryGetProperty(servers[s].Port.ToString(CultureInfo.InvariantCulture), out var figures))
                    {
                        // This load process reported no figures for this server.
                        continue;
                    }
                    offered += figures.GetProperty("offered").GetInt64();
                    count += figures.GetProperty("players").GetInt32();
                    foreach (var room in figures.GetProperty("rooms").EnumerateArray())
                    {
                        rooms.Add(room.GetString() ?? "");
                    }
                    foreach (var b in figures.GetProperty("buckets").EnumerateObject())
                    {
                        var key = int.Parse(b.Name, CultureInfo.InvariantCulture);
                        buckets[key] = buckets.GetValueOrDefault(key) + b.Value.GetInt64();
                        total[key] = total.GetValueOrDefault(key) + b.Value.GetInt64();
                    }
                }
                totalOffered += offered;
                allRooms.UnionWith(rooms);
                var cpu = (cpuAfter[s] - cpuBefore[s]) / seconds;
                result.ServerCpu += cpu;
                // Measured against what was offered and not against what arrived, as are the
                // percentiles below, so lost messages worsen the figures instead of dropping out
                // of them.
                var delivered = offered == 0 ? double.NaN : (double)buckets.Values.Sum() / offered;
                Console.WriteLine($"| {label} | :{servers[s].Port} | {count} | {rooms.Count} | {offered / seconds:N0} | {100 * delivered:0.00}% | " +
                    $"{Ms(ClusterRecorder.Percentile(buckets, 0.5, offered))} | {Ms(ClusterRecorder.Percentile(buckets, 0.99, offered))} | {cpu:0.00} |");
            }
            result.Offered = totalOffered / seconds;
            result.Delivered = totalOffered == 0 ? double.NaN : (double)total.Values.Sum() / totalOffered;
            result.Median = ClusterRecorder.Percentile(total, 0.5, totalOffered);
            result.P99 = ClusterRecorder.Percentile(total, 0.99, totalOffered);
            result.Rooms = allRooms.Count;
            Console.WriteLine($"| **{label}** | **all {processes}** | **{players}** | **{allRooms.Count}** | **{result.Offered:N0}** | **{100 * result.Delivered:0.00}%** | " +
                $"**{Ms(result.Median)}** | **{Ms(result.P99)}** | **{result.ServerCpu:0.00}** |");
            Console.WriteLine($"|  | joins {joinSeconds:0.0} s: median {result.JoinMedian:0.00} ms, p99 {result.JoinP99:0.00} ms; Redis {result.ScriptsPerJoin:0.00} scripts " +
                $"({result.CommandsPerJoin:0.0} commands) / join, {result.IdleCommandsPerSecond:0} commands/s while playing | load processes {result.LoadCpu:0.00} of " +
                $"{result.LoadCores} thread cores, {100 * result.Late:0.0}% frames late | Redis {result.RedisCpu:0.00} cores | machine {result.MachineBusy:0.0} of " +
                $"{Environment.ProcessorCount} cores busy, load {loadAverage} |  |  |  |  |");
            return result;
        }
        finally
        {
            // Also reached when a step throws or times out, so a failed run leaves no servers
            // behind to share the cores with a later one.
            foreach (var child in loads.Concat(servers))
            {
                child.Kill();
            }
        }
    }

    /// <summary>
    /// Prints the verdict. The parameter more holds the climbing runs of one process and of
    /// several, while the first two runs and the scaled one come separately.
    /// </summary>
    private static void Summarise(Options o, ClusterResult many, ClusterResult one, ClusterResult? oneCarried, ClusterResult? scaled, List<ClusterResult> more)
    {
        Console.WriteLine();
        Console.WriteLine($"{many.Players} players on {many.Processes} processes: {100 * many.Delivered:0.00}% delivered, median {Ms(many.Median)} ms, p99 {Ms(many.P99)} ms; " +
            $"the same players on one process: {100 * one.Delivered:0.00}% delivered, median {Ms(one.Median)} ms, p99 {Ms(one.P99)} ms.");
        var goal = $"Goal \"{many.Processes} processes carry at least 3.5x the load of one at the same p99\"";
        // One process carried the full load, so its limit is unknown and a ratio would understate
        // it.
        if (oneCarried == one)
        {
            Console.WriteLine($"{goal}: not decided - one process still carries all {one.Players} players; ask for more with --players.");
        }
        else if (oneCarried is null)
        {
            Console.WriteLine($"{goal}: not decided (no load of one process kept up: at least 99% delivered, p99 at most {o.P99Limit} ms).");
        }
        else
        {
            Console.WriteLine($"One process keeps up with at most {oneCarried.Players} players (of those tried): {oneCarried.Offered:N0} msg/s, p99 {Ms(oneCarried.P99)} ms.");
            // Picks the run with the most offered messages among those of the full process count
            // that kept up at a p99 within a tenth of the single process's. If that was 20 ms, the
            // bound is 22 ms; 720,000 msg/s against 200,000 then gives 3.60x, which meets the
            // goal.
            var best = new[] { many, scaled }.Concat(more).Where(r => r is not null && r.Processes == many.Processes && r.KeepsUp && r.P99 <= oneCarried.P99 * SameP99)
                .MaxBy(r => r!.Offered);
            Console.WriteLine(best is null
                ? $"{goal}: not met - no run of {many.Processes} processes kept up at p99 <= {Ms(oneCarried.P99 * SameP99)} ms" +
                    (scaled is null ? "" : $" ({scaled.Players} players: {100 * scaled.Delivered:0.00}% delivered, p99 {Ms(scaled.P99)} ms)")
                : $"{goal}: {best.Offered / oneCarried.Offered:0.00}x ({best.Players} players, {best.Offered:N0} msg/s at p99 {Ms(best.P99)} ms) - " +
                    (best.Offered / oneCarried.Offered >= 3.5 ? "met" : "not met"));
        }
        Console.WriteLine($"Joins on {many.Processes} processes with {o.LoadProcesses} load processes joining at once: median {many.JoinMedian:0.00} ms, " +
            $"p99 {many.JoinP99:0.00} ms (redirects included); on one process: median {one.JoinMedian:0.00} ms. What the directory alone adds: `-- directory`.");
        // The player count is checked as well, because with --processes 1 the climb from 10 rooms
        // has the same process count but fewer players.
        var steps = more.Where(r => r.Processes == many.Processes && r.Players > many.Players).ToList();
        if (steps.Count > 0)
        {
            var knee = steps.FirstOrDefault(r => !r.KeepsUp);
            Console.WriteLine(knee is null
                ? $"More players: still kept up at {steps[^1].Players}."
                : $"Knee: at {knee.Players} players {100 * knee.Delivered:0.00}% delivered, p99 {Ms(knee.P99)} ms.");
        }
    }

    /// <summary>
    /// An infinite latency prints as lost, and one at or past the histogram's range as the fixed
    /// text \"&gt;= 2000\", which has to be changed along with the bucket constants.
    /// </summary>
    private static string Ms(double value) => double.IsPositiveInfinity(value) ? "lost" :
        value >= ClusterRecorder.BucketCount * ClusterRecorder.BucketMicroseconds / 1000 ? ">= 2000" : $"{value:0.00}";

    /// <summary>
    /// Walks up from the running binary's folder until a parent holds the server's Release build,
    /// so the working directory does not matter.
    /// </summary>
    private static string? FindServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Server", "bin", "Release", "net10.0", "VessaServer.dll");
            if (File.Exists(dll))
            {
                return dll;
            }
        }
        return null;
    }

    /// <summary>
    /// Redis has only just been started and may refuse at first, so failures are retried every 200
    /// ms; after 10 s the filter lets the exception through. FLUSHALL needs allowAdmin.
    /// </summary>
    private static ConnectionMultiplexer Connect(int port)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return ConnectionMultiplexer.Connect($"127.0.0.1:{port},allowAdmin=true,connectTimeout=1000");
            }
            catch (RedisConnectionException) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(200);
            }
        }
    }

    /// <summary>Starts a program under `timeout`, so that it ends by itself even if this process is killed.</summary>
    private static Child StartChild(int seconds, string program, string[] args, string? input)
    {
        var start = new ProcessStartInfo("timeout")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        // KILL cannot be caught or ignored, so the time limit holds even for a program that hangs.
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("KILL");
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        lock (Children)
        {
            Children.Add(process);
        }
        var child = new Child(process, input is not null);
        // An input of null means the program takes no commands. Its real id is then looked up,
        // waiting up to 5 s for `timeout` to start it; if it does not show up, Pid stays 0.
        if (input is null)
        {
            WaitFor(() => child.RealPid() > 0, TimeSpan.FromSeconds(5));
            child.Pid = child.RealPid();
        }
        return child;
    }

    private static void KillChildren()
    {
        lock (Children)
        {
            foreach (var p in Children)
            {
                try
                {
                    if (!p.HasExited)
                    {
                        // The listed process is `timeout`, so the whole tree must go to reach the
                        // program under it.
                        p.Kill(entireProcessTree: true);
                    }
                }
                catch (InvalidOperationException)
                {
                }
            }
        }
    }

    private static void SleepUntil(long timestamp)
    {
        // The elapsed time is taken from now to the target, so it is positive only while the
        // target lies ahead; a moment already past returns at once.
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }

    /// <summary>
    /// Polls every 50 ms and gives up silently at the limit, so a caller that cares must check the
    /// condition again.
    /// </summary>
    private static void WaitFor(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
        {
            Thread.Sleep(50);
        }
    }

    /// <summary>User and system CPU seconds of a process so far, from /proc/PID/stat (clock ticks of 1/100 s).</summary>
    private static double Cpu(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may contain spaces, so the split starts
            // after the last one. The first field left is then the state, the third of the line,
            // which puts user and system time at 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Busy and total jiffies of the whole machine, from the first line of /proc/stat.</summary>
    private static (double Busy, double Total) MachineBusy()
    {
        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(double.Parse).ToArray();
        // The first eight columns run from user to steal. The guest columns after them are already
        // contained in user time and would count twice; columns 3 and 4, idle and iowait, are
        // taken off for the busy part.
        var total = fields.Take(8).Sum();
        return (total - fields[3] - fields[4], total);
    }

    /// <summary>
    /// Needs an ascending list and takes the value at p * count rounded down, capped at the last:
    /// the median of four values is the third.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; the socket is closed again on return,
    /// so that a server can bind it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private sealed class Options
    {
        public int Players { get; set; } = 4000;
        public int Processes { get; set; } = 4;
        public int LoadProcesses { get; set; } = 8;
        public int Threads { get; set; } = 1;
        public int Fps { get; set; } = 100;
        public int Seconds { get; set; } = 10;
        public int Warmup { get; set; } = 3;
        public double Grace { get; set; } = 0.5;
        public int Step { get; set; }
        public int MaxPlayers { get; set; } = 8000;
        public int Watchdog { get; set; } = 900;
        public int RoomSize { get; set; } = 20;
        public int Rate { get; set; } = 10;
        public int P99Limit { get; set; } = 50;
        public int RelayThreads { get; set; } = 1;
    }

    /// <summary>A started program: its output lines, kept, and for a load process the JSON answers read in turn.</summary>
    private sealed class Child
    {
        /// <summary>
        /// Passes answers from the output callback, which runs on another thread, to the thread
        /// blocked in Read, in the order they were written.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<string> _answers = [];

        public Child(Process process, bool answers)
        {
            Process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }
                // Only a load process has its lines starting with a brace treated as answers; a
                // server's go to the log like the rest.
                if (answers && e.Data.StartsWith('{'))
                {
                    _answers.Add(e.Data);
                    return;
                }
                Keep(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    Keep(e.Data);
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        /// <summary>The last lines it wrote, for the message when it fails.</summary>
        private List<string> Lines { get; } = [];

        public string Tail()
        {
            lock (Lines)
            {
                return string.Join(" / ", Lines.TakeLast(6));
            }
        }

        /// <summary>
        /// Searches only the lines still kept, so a text is found only until 200 newer lines have
        /// pushed it out.
        /// </summary>
        public bool Wrote(string text)
        {
            lock (Lines)
            {
                return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        private void Keep(string line)
        {
            lock (Lines)
            {
                Lines.Add(line);
                if (Lines.Count > 200)
                {
                    Lines.RemoveAt(0);
                }
            }
        }

        /// <summary>
        /// The program itself and not its `timeout` wrapper, as Cpu needs it; set by StartChild, or
        /// by Measure for a load process.
        /// </summary>
        public int Pid { get; set; }

        public int Port { get; set; }

        /// <summary>The program `timeout` runs, its only child.</summary>
        public int RealPid()
        {
            try
            {
                var children = File.ReadAllText($"/proc/{Process.Id}/task/{Process.Id}/children").Trim();
                return children.Length == 0 ? 0 : int.Parse(children.Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                return 0;
            }
        }

        public void Send(string line)
        {
            Process.StandardInput.WriteLine(line);
            // Flushed so that the command reaches the load process now and not when a buffer
            // fills.
            Process.StandardInput.Flush();
        }

        public JsonElement Read(string property) => Read(property, TimeSpan.FromSeconds(30));

        /// <summary>The next answer's <paramref name="property"/>, or with <paramref name="whole"/> the answer itself.</summary>
        public JsonElement Read(string property, TimeSpan limit, bool whole = false)
        {
            // Takes whatever answer is next, without searching for the property: an answer out of
            // turn makes GetProperty throw. With whole, the name serves only for the timeout
            // message, which carries the last lines the process wrote.
            if (!_answers.TryTake(out var line, limit))
            {
                throw new TimeoutException($"no '{property}' from a load process in {limit.TotalSeconds:0} s: {Tail()}");
            }
            var root = JsonDocument.Parse(line).RootElement;
            return whole ? root : root.GetProperty(property);
        }

        public void Kill()
        {
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill(entireProcessTree: true);
                }
                // Waits up to 5 s for the end, so that the next run does not start while this one
                // still uses the cores.
                Process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
        }
    }
}
