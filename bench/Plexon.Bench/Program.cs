using System.Globalization;
using Plexon.Bench;

// The relay load test: the Plexon server against a bare LiteNetLib relay carrying the same traffic, side by side, at
// the given loads and at the largest load the bare relay still carries.
// Usage: dotnet run -c Release --project bench/Plexon.Bench [-- --rooms 50 --room-size 20 --rate 10 --seconds 10 --grace 0.5 --capacity-step 5
//   --client-processes N --threads 1 --client-fps 500 --send-interval 5 --relay-threads N --bare 0 --sealed 1 --warmup 3 --settle 10]
// (--sealed 0 runs the relay with its datagrams bare, 2 both ways in turn: the envelope's cost)
// (the clients run in child processes, one per 500 clients unless told, each with --threads paced threads that
// service their clients --client-fps times a second)
// The soak benchmark: dotnet run -c Release --project bench/Plexon.Bench -- soak [--seconds 15 --clients 20 --rate 10]
// Server processes on one Redis under simulated players: dotnet run -c Release --project bench/Plexon.Bench -- cluster [--players 4000 --processes 4 --step 1000]
// The join through a shared directory on Redis: dotnet run -c Release --project bench/Plexon.Bench -- directory [--players 400]
if (args.Length > 0 && args[0] == "soak")
{
    return SoakBench.Run(args[1..]);
}
if (args.Length > 0 && args[0] == DirectoryJoinBench.Mode)
{
    return DirectoryJoinBench.Run(args[1..]);
}
if (args.Length > 0 && args[0] == LoadClientHost.Mode)
{
    return LoadClientHost.Run(args[1..]);
}
if (args.Length > 0 && args[0] == ClusterBench.Mode)
{
    return ClusterBench.Run(args[1..]);
}
if (args.Length > 0 && args[0] == SoakServer.Mode)
{
    return SoakServer.Run();
}
var trace = args.Contains("--trace-allocations") ? new AllocationTrace() : null;
var config = BenchConfig.Parse(args.Where(a => a != "--trace-allocations").ToArray());
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Console.WriteLine($"{Payload.Size}-byte view per tick, clients in child processes with {config.Threads} thread(s) each " +
    $"({(config.ClientFrameRate > 0 ? $"each client serviced {config.ClientFrameRate} times a second" : "clients serviced without pause")}), " +
    $"{config.SendIntervalMs} ms send interval, {config.RelayThreads} relay thread(s), {config.WarmupSeconds} s warm-up and up to {config.SettleSeconds} s more until the relay threads allocate nothing for a second, {config.MeasureSeconds} s measured (messages sent in it, received within {config.GraceSeconds} s after), {Environment.ProcessorCount} cores, " +
    $"load average {File.ReadAllText("/proc/loadavg").Trim()}");
var (logicRelayed, logicBytes, logicNanoseconds) = LogicAllocation.Measure(20, 200_000);
Console.WriteLine($"Room logic alone (no sockets): {logicBytes:0.000} bytes allocated and {logicNanoseconds:0} ns per relayed message over {logicRelayed:N0} relayed messages");
Console.WriteLine();
Console.WriteLine("| relay | rooms x size | ticks/s | offered msg/s | delivered msg/s | delivered / offered | sends / relayed msg | median ms | p99 ms | server-thread bytes / relayed msg | warm-up s | gen0 GCs | relay loop busy (wall) | relay threads CPU | relay process CPU | idle relay threads CPU | client processes CPU | load avg |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");

RunResult Run(Func<BenchConfig, int, RunResult> run, int rooms, int rate)
{
    config.Rooms = rooms;
    AllocationTrace.Enabled = trace is not null;
    var r = run(config, rate);
    AllocationTrace.Enabled = false;
    Console.WriteLine($"| {r.Name} | {rooms} x {config.RoomSize} | {r.Rate} | {r.Offered:N0} | {r.Delivered:N0} | {100 * r.DeliveredFraction:0.00}% | {r.FramesPerRelayed:0.000} | {r.Median:0.00} | {P99(r)} | {r.BytesPerRelayed:0.000} | {r.WarmupSeconds:0.0}{(r.Settled ? "" : " (still allocating)")} | {r.Gen0} | {100 * r.RelayBusy:0}% | {r.ThreadCpu:0.00} cores | {r.ProcessCpu:0.00} cores | {r.IdleCpu:0.000} cores | {r.ClientCpu:0.0} cores | {r.LoadAverage:0.0} |");
    trace?.Print();
    GC.Collect();
    Thread.Sleep(500);
    return r;
}

string P99(RunResult r) => double.IsPositiveInfinity(r.P99) ? $"> {1000 * config.GraceSeconds:0} (lost)" : $"{r.P99:0.00}";

void Compare(RunResult bare, RunResult plexon, int rooms, string label) =>
    Console.WriteLine($"|  | {rooms} x {config.RoomSize} {label} | {plexon.Rate} | Plexon/bare delivered {100 * plexon.DeliveredFraction / bare.DeliveredFraction:0.0}% | p99 {(double.IsFinite(plexon.P99 - bare.P99) ? $"{plexon.P99 - bare.P99:+0.00;-0.00} ms" : "n/a")} | bare {(bare.KeepsUp ? "keeps up" : "saturated")}, Plexon {(plexon.KeepsUp ? "keeps up" : "saturated")} |  |  |  |  |  |  |  |  |  |  |  |  |");

foreach (var rate in config.Rates)
{
    foreach (var rooms in config.RoomCounts)
    {
        if (!config.Bare)
        {
            foreach (var sealing in config.Sealing)
            {
                Plexon.Transport.SealWire.Disabled = !sealing;
                Run(LoadRun.Plexon, rooms, rate);
            }
            Plexon.Transport.SealWire.Disabled = false;
            continue;
        }
        var bare = Run(LoadRun.Bare, rooms, rate);
        var plexon = Run(LoadRun.Plexon, rooms, rate);
        Compare(bare, plexon, rooms, "(asked)");
        if (bare.KeepsUp || config.CapacityStep <= 0)
        {
            continue;
        }
        // Steps down until the bare relay carries the load: the largest load where the comparison is not of two backlogs.
        for (var smaller = rooms - config.CapacityStep; smaller > 0; smaller -= config.CapacityStep)
        {
            var b = Run(LoadRun.Bare, smaller, rate);
            if (!b.KeepsUp)
            {
                continue;
            }
            var p = Run(LoadRun.Plexon, smaller, rate);
            Compare(b, p, smaller, "(bare capacity)");
            break;
        }
    }
}
return 0;
