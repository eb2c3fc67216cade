using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Plexon.Bench;

/// <summary>
/// The child-process side of the relay benchmark: a share of the load clients, serviced by paced threads, so the
/// relay's process has its cores to itself. Driven line by line on stdin by <see cref="LoadClientProcess"/>.
/// </summary>
internal static class LoadClientHost
{
    public const string Mode = "load-clients";

    /// <summary>Connections opened at once: the server keeps few unanswered ones, as it should against strangers.</summary>
    private const int ConnectChunk = 40;

    public const string UnsealedKind = "plexon-unsealed";

    // Arguments: kind (plexon|plexon-unsealed|bare) port first count rate room-size threads frames-per-second
    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var kind = args[0];
        // The relay compared with and without its datagram envelope: both ends must agree.
        Plexon.Transport.SealWire.Disabled = kind == UnsealedKind;
        if (kind == UnsealedKind)
        {
            kind = "plexon";
        }
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var first = int.Parse(args[2], CultureInfo.InvariantCulture);
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        var rate = int.Parse(args[4], CultureInfo.InvariantCulture);
        var roomSize = int.Parse(args[5], CultureInfo.InvariantCulture);
        var threadCount = int.Parse(args[6], CultureInfo.InvariantCulture);
        var fps = int.Parse(args[7], CultureInfo.InvariantCulture);
        var clients = new List<ILoadClient>();
        var plexon = new List<PlexonLoadClient>();
        var random = new Random(first + 1);
        var connection = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = "bench" };
        for (var start = 0; start < count; start += ConnectChunk)
        {
            var chunk = new List<ILoadClient>();
            for (var i = start; i < Math.Min(count, start + ConnectChunk); i++)
            {
                if (kind == "plexon")
                {
                    var load = new PlexonLoadClient(rate, first + i);
                    var client = load.Client;
                    client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = roomSize });
                    client.JoinedRoom += _ => load.View = client.Spawn("bench/player", default, System.Numerics.Quaternion.Identity);
                    client.Connect(connection, "bench");
                    plexon.Add(load);
                    chunk.Add(load);
                }
                else
                {
                    chunk.Add(new BareLoadClient(port, rate, ((first + i) % roomSize + 1) * 1000 + 1, random, first + i));
                }
            }
            PumpUntil(chunk, () => chunk.All(c => c.Connected), "connect");
            clients.AddRange(chunk);
        }
        Console.WriteLine("connected");
        // Until the load starts every client is serviced now and then, so none times out while the other
        // processes connect and join one after the other.
        var commands = new System.Collections.Concurrent.BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            string? input;
            while ((input = Console.ReadLine()) is not null)
            {
                commands.Add(input);
            }
            commands.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
        var lastKeepAlive = Stopwatch.GetTimestamp();
        void KeepAlive()
        {
            if (Stopwatch.GetElapsedTime(lastKeepAlive) > TimeSpan.FromMilliseconds(100))
            {
                foreach (var client in clients)
                {
                    client.Service();
                }
                lastKeepAlive = Stopwatch.GetTimestamp();
            }
        }
        ClientThreads? threads = null;
        while (!commands.IsCompleted)
        {
            if (!commands.TryTake(out var line, threads is null ? 50 : Timeout.Infinite))
            {
                if (threads is null)
                {
                    KeepAlive();
                }
                continue;
            }
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "join":
                    // One after the other, so random joins fill rooms of exactly the room size.
                    foreach (var load in plexon)
                    {
                        load.Client.JoinRandomRoom();
                        var clock = Stopwatch.StartNew();
                        while (!load.Client.InRoom)
                        {
                            load.Client.Service();
                            KeepAlive();
                            if (clock.ElapsedMilliseconds > 10_000)
                            {
                                throw new TimeoutException("a join did not complete");
                            }
                        }
                    }
                    Console.WriteLine("joined");
                    break;
                case "start":
                    threads = new ClientThreads(clients, threadCount, fps);
                    Console.WriteLine("started");
                    break;
                case "window":
                    var (start, end, grace) = (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture),
                        long.Parse(parts[3], CultureInfo.InvariantCulture));
                    LatencyRecorder.SetWindow(start, end, grace);
                    LoadRun.SleepUntil(start);
                    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                    LoadRun.SleepUntil(end);
                    var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
                    LoadRun.SleepUntil(grace + Stopwatch.Frequency / 50);
                    Console.WriteLine(Result(threads!.Recorders, cpu));
                    break;
                case "stop":
                    threads?.Stop();
                    foreach (var client in clients)
                    {
                        client.Dispose();
                    }
                    return 0;
            }
        }
        return 0;
    }

    /// <summary>"result SENT CPU i:n,i:n…": the messages sent in the window, the share's CPU seconds, and the latency buckets that are not empty.</summary>
    private static string Result(IReadOnlyList<LatencyRecorder> recorders, double cpuSeconds)
    {
        var buckets = LatencyRecorder.Sum(recorders);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"result {recorders.Sum(r => r.Sent)} {cpuSeconds:0.000} ");
        for (var i = 0; i < buckets.Length; i++)
        {
            if (buckets[i] != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"{i}:{buckets[i]},");
            }
        }
        return text.ToString();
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
            Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException($"{what} did not complete");
            }
        }
    }
}
