/*
 * Times joins with and without a shared directory and prints one table row for each case. Run
 * starts a private Redis on a free port, calls Measure for one process without Redis and for two
 * with it, and finally kills Redis through its pid file. Measure starts the servers inside this
 * process, joins the players one at a time and sorts their times by whether the client logged a
 * redirect. Pump drives the waiting: it services all clients so far until a condition holds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Plexon.Server;
using StackExchange.Redis;

namespace Plexon.Bench;

/// <summary>
/// What the shared directory adds to a join: players join random rooms of 20 one after another, on one process alone,
/// then spread over two processes on one private Redis (half of them asking the process that does not hold the room
/// and following the redirect). Each asks at a random moment of the send interval. Prints the join time (request to
/// joined), the part of a redirected one until the redirect arrives, and the Redis calls per join, the heartbeats of
/// the run among them.
/// Usage: dotnet run -c Release --project bench/Plexon.Bench -- directory [--players 400]
/// </summary>
public static class DirectoryJoinBench
{
    public const string Mode = "directory";

    public static int Run(string[] args)
    {
        // The table is formatted with the current culture, so this makes 1.25 print with a point
        // on any machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var players = 400;
        // Arguments are read as pairs from index 0, so the mode word must already be gone; a last
        // name without a value is ignored.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--players")
            {
                players = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        var folder = Directory.CreateTempSubdirectory("plexon-bench-redis-").FullName;
        var port = RedisStats.FreeTcpPort();
        var pidFile = Path.Combine(folder, "r.pid");
        using (var start = Process.Start("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "",
            "--appendonly", "no", "--dir", folder, "--daemonize", "yes", "--pidfile", pidFile]))
        {
            // With daemonize the started process exits once the server is in the background, so
            // this returns early and the server must later be found by its pid file.
            start.WaitForExit();
        }
        try
        {
            // Gives the daemon time to open its port before the connection below.
            Thread.Sleep(300);
            using var admin = ConnectionMultiplexer.Connect($"127.0.0.1:{port},allowAdmin=true");
            Console.WriteLine($"{players} players joining random rooms of 20 one after another, {Environment.ProcessorCount} cores");
            Console.WriteLine("| directory | processes | median join ms | p99 join ms | same-process median ms | redirected median ms | of which to the redirect, median ms | Redis round trips / join (commands inside them) |");
            Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
            Measure("local", 1, null, players, admin);
            Measure("redis", 2, $"127.0.0.1:{port}", players, admin);
        }
        finally
        {
            if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
            {
                using var redis = Process.GetProcessById(pid);
                redis.Kill();
            }
        }
        return 0;
    }

    private static void Measure(string name, int processes, string? redis, int players, ConnectionMultiplexer admin)
    {
        var settings = new ServerSettings
        {
            Port = 0,
            StatusIntervalSeconds = 0,
            RedisEndpoint = redis,
            MaxConnectionsPerAddress = players + 16,
            MaxPendingPerAddress = 64,
            MaxPlayers = players + 16,
        };
        var hosts = new List<ServerHost>();
        for (var i = 0; i < processes; i++)
        {
            ServerHost.TryStart(settings, null, out var host);
            host!.StartBackground();
            hosts.Add(host);
        }
        var clients = new List<PlexonClient>();
        var same = new List<double>();
        var redirected = new List<double>();
        var toRedirect = new List<double>();
        // A fixed seed gives both rows the same series of pauses, so they can be compared.
        var random = new Random(18);
        // The counters cover the whole Redis server, so the difference taken after the joins also
        // holds whatever the hosts did there on their own.
        var commandsBefore = RedisStats.Commands(admin);
        try
        {
            Thread.Sleep(500);
            for (var i = 0; i < players; i++)
            {
                var client = new PlexonClient(new PlexonClientOptions { DisconnectTimeoutMs = 5000 });
                // Declared inside the loop so that each client's log handler has its own pair and
                // a redirect is booked to the right player.
                var sentOn = false;
                var sentAt = 0L;
                client.Log += line =>
                {
                    if (line.Contains("joining it there", StringComparison.Ordinal))
                    {
                        sentOn = true;
                        sentAt = Stopwatch.GetTimestamp();
                    }
                };
                // A player who finds no open room makes one, and that extra exchange is part of
                // the measured join time.
                client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = 20 });
                clients.Add(client);
                // Players take the processes in turn: with two, player 0 asks the first, player 1
                // the second, player 2 the first again.
                client.Connect(new ConnectionSettings { ServerAddress = "127.0.0.1", Port = hosts[i % processes].Port, ApplicationId = "bench" }, "1");
                Pump(clients, () => client.IsConnected);
                // Asked at a random moment of the server's send interval, as a player would, not just after the welcome
                // (which leaves a whole interval to wait for the answer).
                var pause = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * settings.SendIntervalMs * Stopwatch.Frequency / 1000);
                // The deadline is in Stopwatch ticks: a draw of 0.25 with a 20 ms interval waits 5
                // ms. The clients are serviced meanwhile, so they stay connected.
                Pump(clients, () => Stopwatch.GetTimestamp() >= pause);
                var started = Stopwatch.GetTimestamp();
                client.JoinRandomRoom();
                // The room is looked for after each pass over all clients, so the time is only as
                // fine as one such pass.
                Pump(clients, () => client.InRoom);
                (sentOn ? redirected : same).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (sentOn)
                {
                    // Measured from the same start as the whole join, so it is a part of the
                    // redirected time and not an addition to it.
                    toRedirect.Add(Stopwatch.GetElapsedTime(started, sentAt).TotalMilliseconds);
                }
            }
            // Read before the clients are disposed, so their leaving is not charged to the joins.
            var after = RedisStats.Commands(admin);
            var (commands, scripts) = (after.Commands - commandsBefore.Commands, after.Scripts - commandsBefore.Scripts);
            // Percentile picks by position and needs its list in ascending order.
            var all = same.Concat(redirected).Order().ToList();
            Console.WriteLine($"| {name} | {processes} | {Percentile(all, 0.5):0.00} | {Percentile(all, 0.99):0.00} | {Percentile(same.Order().ToList(), 0.5):0.00} | " +
                $"{(redirected.Count > 0 ? Percentile(redirected.Order().ToList(), 0.5).ToString("0.00") : "-")} | {(toRedirect.Count > 0 ? Percentile(toRedirect.Order().ToList(), 0.5).ToString("0.00") : "-")} | {(redis is null ? "-" : $"{(double)scripts / players:0.00} ({(double)commands / players:0.0})")} |");
        }
        finally
        {
            // Clients go before hosts, so they close while the servers still run.
            foreach (var client in clients)
            {
                client.Dispose();
            }
            foreach (var host in hosts)
            {
                host.Dispose();
            }
        }
    }

    /// <summary>
    /// Services earlier players too, since they would time out if left alone while later ones join.
    /// The ten seconds apply to one wait, not to one player; running out ends the whole measurement
    /// through the finally block in Measure.
    /// </summary>
    private static void Pump(List<PlexonClient> clients, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("a join did not finish in 10 s");
            }
            foreach (var client in clients)
            {
                client.Service();
            }
        }
    }

    /// <summary>
    /// Takes the value at the truncated position: 400 times and p = 0.5 give index 200. The minimum
    /// keeps p = 1 inside the list, and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
