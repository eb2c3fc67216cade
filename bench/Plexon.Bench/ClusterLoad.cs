/*
 * Connects its players while starting up, then answers commands from a read loop on the main
 * thread. Until "go", that thread services the clients itself, in Pump and Join; from then on a
 * Runner's threads do so, which is why "join" has to come before "go". The Runner gives its
 * players the recorders that Report later merges per server port, so "report" needs an earlier
 * "go". A step that exceeds its time limit throws out of Run instead of sending an answer.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Plexon.Bench;

/// <summary>
/// A load process of the cluster benchmark: its share of the players, each connecting first to one of the server
/// processes in turn, joining random rooms one after another, then sending at the tick rate from a few paced threads.
/// Driven by lines on standard input ("join", "go", "window START END GRACE-END" in Stopwatch stamps, "report", "quit");
/// answers one JSON line each. It
/// ends by itself at its deadline or when its parent's pipe closes.
/// </summary>
internal static class ClusterLoad
{
    public const string Flag = "--load-child";

    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int[] ports = [];
        int first = 0, count = 0, rate = 10, roomSize = 20, threads = 1, fps = 100, deadline = 600;
        // Reads name and value pairs from index 0, so the list must begin with an option name. An
        // unknown name is skipped with its value, and a last name without a value is ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--ports": ports = v.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--first": first = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--rate": rate = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--room-size": roomSize = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--fps": fps = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--deadline": deadline = int.Parse(v, CultureInfo.InvariantCulture); break;
            }
        }
        // Fires once on a pool thread, so it ends the process with code 3 even while the main
        // thread is blocked reading input.
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(deadline), Timeout.InfiniteTimeSpan);
        // The index runs on from --first, so the spread over ports continues across load
        // processes: first 3, count 4 and two ports give ports[1], [0], [1], [0]. With players to
        // create, --ports must not be empty, as the modulo would divide by zero.
        var players = Enumerable.Range(first, count).Select(i => new ClusterPlayer(rate, i, ports[i % ports.Length], roomSize)).ToList();
        Say(new { pid = Environment.ProcessId });
        // In batches, so the servers' caps on unanswered connections are never the thing measured.
        for (var b = 0; b < players.Count; b += 50)
        {
            var batch = players.Skip(b).Take(50).ToList();
            foreach (var p in batch)
            {
                p.Client.Connect(new ConnectionSettings { ServerAddress = "127.0.0.1", Port = p.Port, ApplicationId = "bench" }, "bench");
            }
            // Services the whole list, not just this batch, so players connected earlier are kept
            // alive during the wait.
            Pump(players, () => batch.All(p => p.Client.IsConnected), "connect");
        }
        Say(new { connected = players.Count });
        Runner? runner = null;
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            var words = line.Split(' ');
            switch (words[0])
            {
                case "join":
                    Say(new { joins = Join(players) });
                    break;
                case "go":
                    runner = new Runner(players, threads, fps);
                    Say(new { going = true });
                    break;
                case "window":
                    var stamps = words.Skip(1).Select(w => long.Parse(w, CultureInfo.InvariantCulture)).ToArray();
                    ClusterRecorder.SetWindow(stamps[0], stamps[1], stamps[2]);
                    // Restarts the late count here, so the reported fraction covers frames from
                    // this command on, not from the START stamp.
                    runner?.ResetLate();
                    Say(new { window = true });
                    break;
                case "report":
                    Say(Report(players, runner!, runner?.LateFraction ?? 0));
                    break;
                case "quit":
                    // Waits for the frame threads to end first, so that no client is disposed
                    // while a thread is servicing it.
                    runner?.Stop();
                    foreach (var p in players)
                    {
                        p.Dispose();
                    }
                    return 0;
            }
        }
        // Reached when the input closes. The frame threads are background threads, so they don't
        // hold up the exit.
        return 0;
    }

    /// <summary>Joins one after another, servicing the rest now and then so that none goes silent; the join times in ms.</summary>
    private static double[] Join(List<ClusterPlayer> players)
    {
        var times = new double[players.Count];
        var others = Stopwatch.StartNew();
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var started = Stopwatch.GetTimestamp();
            p.Client.JoinRandomRoom();
            // Polls without sleeping, so the measured join time isn't stretched by a sleep
            // interval.
            while (!p.Client.InRoom)
            {
                p.Client.Service();
                if (Stopwatch.GetElapsedTime(started) > TimeSpan.FromSeconds(10))
                {
                    throw new TimeoutException($"a join did not complete in 10 s (state {p.Client.State})");
                }
                // This clock runs on across joins: even when each join takes a few milliseconds,
                // the others are still serviced about every 50 ms.
                if (others.ElapsedMilliseconds > 50)
                {
                    players.ForEach(o => o.Client.Service());
                    others.Restart();
                }
            }
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        return times;
    }

    private static object Report(List<ClusterPlayer> players, Runner runner, double late)
    {
        var perPort = new Dictionary<int, object>();
        foreach (var group in players.GroupBy(p => p.Port))
        {
            var merged = new Dictionary<int, long>();
            // A port has one recorder per thread that serves it. Equal buckets are added up:
            // counts of 2 and 3 in bucket 7 give 5. Empty buckets are left out.
            foreach (var recorder in runner.Recorders(group.Key))
            {
                for (var b = 0; b < ClusterRecorder.BucketCount; b++)
                {
                    if (recorder.Buckets[b] > 0)
                    {
                        merged[b] = merged.GetValueOrDefault(b) + recorder.Buckets[b];
                    }
                }
            }
            // The offered figure is the deliveries that the sends should cause, from the room size
            // at report time: 100 sends in a room of 20 count as 1900. A player without a room
            // counts as alone and adds 0.
            perPort[group.Key] = new
            {
                players = group.Count(),
                rooms = group.Select(p => p.Client.Room?.Name ?? "").Distinct().ToArray(),
                offered = group.Sum(p => p.Sent * Math.Max(0, (p.Client.Room?.PlayerCount ?? 1) - 1)),
                buckets = merged.ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => kv.Value),
            };
        }
        return new { late, ports = perPort };
    }

    private static void Say(object message)
    {
        Console.Out.WriteLine(JsonSerializer.Serialize(message));
        Console.Out.Flush();
    }

    /// <summary>
    /// Tests the condition before servicing, so it returns at once if already met. The 30 s limit
    /// applies to each call, hence to each batch.
    /// </summary>
    private static void Pump(List<ClusterPlayer> players, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            players.ForEach(p => p.Client.Service());
            Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"{what} did not complete in 30 s");
            }
        }
    }

    /// <summary>Services each player once a frame, as the game does, from a few threads that sleep out the rest of the frame.</summary>
    private sealed class Runner
    {
        private readonly List<Thread> _threads = [];
        private readonly List<Dictionary<int, ClusterRecorder>> _recorders = [];
        /// <summary>
        /// Indexed by thread, as is the late count, so no two frame threads increment the same
        /// slot.
        /// </summary>
        private readonly long[] _frames;
        private readonly long[] _late;
        /// <summary>
        /// Volatile so that the loops see the main thread's change in Stop.
        /// </summary>
        private volatile bool _running = true;

        public Runner(List<ClusterPlayer> players, int threadCount, int fps)
        {
            _frames = new long[threadCount];
            _late = new long[threadCount];
            for (var t = 0; t < threadCount; t++)
            {
                var share = players.Where((_, i) => i % threadCount == t).ToList();
                // One recorder per port within each thread's share, so threads don't write to a
                // common one.
                var recorders = share.Select(p => p.Port).Distinct().ToDictionary(port => port, _ => new ClusterRecorder());
                foreach (var p in share)
                {
                    p.Recorder = recorders[p.Port];
                }
                _recorders.Add(recorders);
                // The lambda would otherwise capture the loop variable itself, which equals
                // threadCount by the time the threads start and would index past the arrays.
                var index = t;
                _threads.Add(new Thread(() => Loop(share, fps, index)) { IsBackground = true, Name = $"load {t}" });
            }
            _threads.ForEach(t => t.Start());
        }

        public IEnumerable<ClusterRecorder> Recorders(int port) => _recorders.Where(r => r.ContainsKey(port)).Select(r => r[port]);

        /// <summary>Frames that ran past their time: above a few percent the load process, not the server, is the limit.</summary>
        public double LateFraction => _frames.Sum() is var f and > 0 ? (double)_late.Sum() / f : 0;

        public void ResetLate()
        {
            Array.Clear(_frames);
            Array.Clear(_late);
        }

        public void Stop()
        {
            _running = false;
            // Each thread first finishes its current pass and sleep.
            _threads.ForEach(t => t.Join());
        }

        private void Loop(List<ClusterPlayer> share, int fps, int index)
        {
            share.ForEach(p => p.Start());
            // Frame length in Stopwatch stamps: at 10,000,000 per second and 100 fps, 100,000
            // stamps or 10 ms.
            var frame = Stopwatch.Frequency / fps;
            var next = Stopwatch.GetTimestamp();
            while (_running)
            {
                foreach (var p in share)
                {
                    p.Client.Service();
                }
                // Advances from the planned time, not from now, so small oversleeps don't add up
                // and lower the rate.
                next += frame;
                _frames[index]++;
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    // Multiplies before dividing, since integer division first would lose the
                    // fraction of a second.
                    Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                }
                else
                {
                    _late[index]++;
                    // Plans afresh from now instead of catching up: a 35 ms pass in a 10 ms frame
                    // counts as one late frame, not several.
                    next = Stopwatch.GetTimestamp();
                }
            }
        }
    }
}
