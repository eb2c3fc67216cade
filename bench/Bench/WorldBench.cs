namespace Bench;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Application;
using Engine.Hosting;
using Engine.Raylib;
using Game.Platform;
using Game.Scenes;
using Plexon.Server;

/// <summary>
/// One frame of the world scene with 20 remote players smoothing and beating their wings and the local player flying,
/// against a room server on loopback. Headless: CPU time and main-thread allocation per frame, with frames paced at
/// 60 a second so that poses arrive as in play. With "--window S": frames per second of the desktop host for S seconds.
/// <c>dotnet Bench.dll world [--remotes 20] [--seconds 20] [--window S]</c>
/// </summary>
public static class WorldBench
{
    public static int Run(string[] args)
    {
        var remotes = Option(args, "--remotes", 20);
        var seconds = Option(args, "--seconds", 20);
        var window = Option(args, "--window", 0);
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0 };
        if (!ServerHost.TryStart(settings, null, out var server))
        {
            Console.Error.WriteLine("The room server did not start.");
            return 1;
        }
        using var _ = server!;
        server!.StartBackground();
        var data = Directory.CreateTempSubdirectory("vessa-world-bench-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), string.Create(CultureInfo.InvariantCulture,
            $$"""{ "{{PlexonRoomConnection.ServerAddressKey}}": { "type": "string", "value": "127.0.0.1" }, "{{PlexonRoomConnection.ServerPortKey}}": { "type": "int", "value": {{server.Port}} } }"""));
        var spawn = WorldSceneIslands.Spawn;
        using var bots = new WorldBenchBots(server.Port, new Vector3(spawn.X, WorldSceneIslands.Height(spawn.X, spawn.Y) + 2f, spawn.Y));
        var options = new EngineOptions { DataFolder = data, StartScene = "winds_replacement", Seed = 3 };
        try
        {
            return window > 0 ? Window(options, bots, remotes, window) : Headless(options, bots, remotes, seconds);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int Headless(EngineOptions options, WorldBenchBots bots, int remotes, int seconds)
    {
        using var host = new HeadlessHost(new WorldBenchGame(), options);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var pace = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        // One frame, then a wait for the next sixtieth of a second: returns the frame's time and allocation.
        (double Ms, long Bytes) Paced()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            var result = (Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
            next += frame;
            var wait = next - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            return result;
        }

        var ready = Stopwatch.StartNew();
        while (Game.World.CP_PA_W_PlayerControll.Instance is null && ready.Elapsed.TotalSeconds < 15) Paced();
        bots.Start(remotes);
        while (Copies() < remotes && ready.Elapsed.TotalSeconds < 60) Paced();
        // Past every start, the first growth of every list and the JIT's tiers.
        for (var i = 0; i < 600; i++) Paced();

        using var trace = Array.IndexOf(Environment.GetCommandLineArgs(), "--trace-allocations") >= 0 ? new WorldAllocationTrace { ThreadId = CurrentThreadId() } : null;
        if (trace is not null) trace.Enabled = true;
        var frames = seconds * 60;
        var times = new double[frames];
        var gen0 = GC.CollectionCount(0);
        var measuredAllocation = 0L;
        for (var i = 0; i < frames; i++)
        {
            (times[i], var bytes) = Paced();
            measuredAllocation += bytes;
        }
        if (trace is not null)
        {
            trace.Enabled = false;
            trace.Print();
        }
        Array.Sort(times);
        var flying = Game.World.WingsManager.Instance?.IsActive == true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"World frame, headless: {Copies()} remote copies (asked {remotes}), local player flying: {flying}; {frames} frames at 60/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  CPU per frame: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms, max {times[^1]:0.000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocated on the game thread: {(double)measuredAllocation / frames:0.0} bytes per frame; gen0 collections in the process: {GC.CollectionCount(0) - gen0}"));
        return 0;
    }

    private static int Window(EngineOptions options, WorldBenchBots bots, int remotes, int seconds)
    {
        var game = new WorldBenchGame(seconds);
        using var host = new DesktopHost();
        // The bots join once the game has made its room; the counter's warm-up covers their arrival.
        var starter = new Thread(() =>
        {
            var wait = Stopwatch.StartNew();
            while (Game.World.CP_PA_W_PlayerControll.Instance is null && wait.Elapsed.TotalSeconds < 20) Thread.Sleep(20);
            bots.Start(remotes);
        }) { IsBackground = true };
        starter.Start();
        using var trace = Array.IndexOf(Environment.GetCommandLineArgs(), "--trace-allocations") >= 0 ? new WorldAllocationTrace { ThreadId = CurrentThreadId() } : null;
        if (trace is not null)
        {
            // Past the start-up and the bots' arrival.
            new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(8, seconds / 2.0)));
                trace.Enabled = true;
            }) { IsBackground = true }.Start();
        }
        var code = host.Run(game, options);
        if (trace is not null)
        {
            trace.Enabled = false;
            trace.Print();
        }
        if (code != 0 || game.Counter is not { Frames: > 0 } counter) return code == 0 ? 1 : code;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"World frame, window {options.Width} x {options.Height}: {bots.InRoom} bots, {counter.Frames} frames in {counter.Elapsed:0.0} s = {counter.FramesPerSecond:0.0} fps"));
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static ulong CurrentThreadId() => OperatingSystem.IsLinux() ? (ulong)GetTid() : 0;

    private static int Copies() => Engine.Core.SceneObject.FindComponents<Game.World.CP_PA_W_PlayerControll>().Count(c => !c.IsLocal && c.PoseReceived);

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
