using System.Globalization;
using Plexon.Bench;

// The relay load test: the Plexon server against a bare LiteNetLib relay carrying the same traffic, side by side.
// Usage: dotnet run -c Release --project bench/Plexon.Bench [-- --rooms 50 --room-size 20 --rate 10 --rate 40 --threads 8 --seconds 10]
var trace = args.Contains("--trace-allocations") ? new AllocationTrace() : null;
var config = BenchConfig.Parse(args.Where(a => a != "--trace-allocations").ToArray());
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Console.WriteLine($"{Payload.Size}-byte view per tick, {config.Threads} client threads " +
    $"({(config.ClientFrameRate > 0 ? $"each client serviced {config.ClientFrameRate} times a second" : "clients serviced without pause")}), " +
    $"{config.WarmupSeconds} s warm-up, {config.MeasureSeconds} s measured, {Environment.ProcessorCount} cores");
var (logicRelayed, logicBytes) = LogicAllocation.Measure(20, 200_000);
Console.WriteLine($"Room logic alone (no sockets): {logicBytes:0.000} bytes allocated per relayed message over {logicRelayed:N0} relayed messages");
Console.WriteLine();
Console.WriteLine("| relay | rooms x size | ticks/s | offered msg/s | delivered msg/s | relayed msg/s | median ms | p99 ms | server-thread bytes / relayed msg | gen0 GCs |");
Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
var results = new List<RunResult>();
foreach (var rooms in config.RoomCounts)
{
    config.Rooms = rooms;
    foreach (var rate in config.Rates)
    {
        foreach (var run in new Func<BenchConfig, int, RunResult>[] { LoadRun.Bare, LoadRun.Plexon })
        {
            AllocationTrace.Enabled = trace is not null;
            var r = run(config, rate);
            AllocationTrace.Enabled = false;
            results.Add(r);
            Console.WriteLine($"| {r.Name} | {rooms} x {config.RoomSize} | {r.Rate} | {r.Offered:N0} | {r.Delivered:N0} | {r.Relayed:N0} | {r.Median:0.00} | {r.P99:0.00} | {r.BytesPerRelayed:0.000} | {r.Gen0} |");
            trace?.Print();
            GC.Collect();
            Thread.Sleep(500);
        }
        var bare = results[^2];
        var plexon = results[^1];
        Console.WriteLine($"|  | {rooms} x {config.RoomSize} | {rate} | Plexon/bare throughput {100 * plexon.Delivered / bare.Delivered:0.0}% | p99 {plexon.P99 - bare.P99:+0.00;-0.00} ms | Plexon rooms {plexon.Rooms} |  |  |  |  |");
    }
}
