using System.Globalization;

namespace Plexon.Bench;

internal sealed class BenchConfig
{
    public List<int> RoomCounts { get; } = [];
    public int Rooms { get; set; }
    public int RoomSize { get; private set; } = 20;
    public List<int> Rates { get; } = [];
    /// <summary>Client threads in each client process.</summary>
    public int Threads { get; private set; } = 1;

    /// <summary>Client processes; 0 for one per 500 clients.</summary>
    public int ClientProcesses { get; private set; }
    public double WarmupSeconds { get; private set; } = 3;

    /// <summary>After the warm-up, how long at most to wait for a second in which the relay threads allocate nothing.</summary>
    public double SettleSeconds { get; private set; } = 10;
    public double MeasureSeconds { get; private set; } = 10;
    public double GraceSeconds { get; private set; } = 0.5;
    public int CapacityStep { get; private set; } = 5;
    // Paced, as a game services its client once a frame, but often enough that the wait adds little to the latency.
    public int ClientFrameRate { get; private set; } = 200;

    /// <summary>The server's send interval, which the bare relay keeps too.</summary>
    public int SendIntervalMs { get; private set; } = new Plexon.Server.ServerSettings().SendIntervalMs;

    /// <summary>The server's relay threads, which the bare relay has as many of.</summary>
    public int RelayThreads { get; private set; } = Plexon.Server.ServerSettings.DefaultRelayThreads;

    /// <summary>Whether the bare relay runs beside Plexon; off only to look at Plexon alone, quickly.</summary>
    public bool Bare { get; private set; } = true;

    /// <summary>The Plexon runs: with the datagram envelope, without (for its cost), or both side by side (--sealed 2).</summary>
    public bool[] Sealing { get; private set; } = [true];

    public int Clients => Rooms * RoomSize;

    public static BenchConfig Parse(string[] args)
    {
        var config = new BenchConfig();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // Room counts come as one list ("50,100,250") or the flag repeated; no number takes a thousands
            // separator, or "50,250" would be read as fifty thousand rooms.
            if (args[i] == "--rooms")
            {
                foreach (var count in args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    config.RoomCounts.Add(int.Parse(count, NumberStyles.None, CultureInfo.InvariantCulture));
                }
                continue;
            }
            var value = double.Parse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--room-size": config.RoomSize = (int)value; break;
                case "--rate": config.Rates.Add((int)value); break;
                case "--threads": config.Threads = (int)value; break;
                case "--send-interval": config.SendIntervalMs = (int)value; break;
                case "--relay-threads": config.RelayThreads = Math.Max(1, (int)value); break;
                case "--client-processes": config.ClientProcesses = (int)value; break;
                case "--bare": config.Bare = value != 0; break;
                case "--sealed": config.Sealing = value switch { 0 => [false], 1 => [true], _ => [true, false] }; break;
                case "--warmup": config.WarmupSeconds = value; break;
                case "--settle": config.SettleSeconds = Math.Max(0, value); break;
                case "--seconds": config.MeasureSeconds = value; break;
                case "--grace": config.GraceSeconds = value; break;
                case "--capacity-step": config.CapacityStep = (int)value; break;
                case "--client-fps": config.ClientFrameRate = (int)value; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (config.Rates.Count == 0)
        {
            config.Rates.Add(10);
        }
        if (config.RoomCounts.Count == 0)
        {
            config.RoomCounts.Add(50);
        }
        return config;
    }
}
