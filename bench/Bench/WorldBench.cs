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
/// against a room server on loopback. Headless: the game thread's CPU and wall time and allocation per frame, with frames
/// paced at 60 a second so that poses arrive as in play; "--remotes 0,20,50,100" measures each count in turn in one run
/// and gives the cost of a remote player over the first step. With "--window S": frames per second of the desktop host
/// for S seconds (with the last count of remote players); "--msaa off" without multisampling, "--screenshots DIR"
/// with a picture every three seconds. With "--bare lit" or
/// "--bare default": the same draw list replayed by a bare raylib loop, the yardstick for the window's frame rate.
/// Headless, "--profile" adds each step's time and allocation per phase of the frame and per component call, and
/// counts of the work done; the last line checks the figures against the goals.
/// With "--still DIR": pictures of fixed frames for comparing builds (see <see cref="WorldStill"/>).
/// With "--window S --replay lit|default": the window's count starts a second after every bot is in, and the frames it
/// drew are then replayed by the bare loop in the same process, so the ratio compares the very same pictures.
/// With "--window S --interleave lit|default": the game and the bare loop take turns of half a second in the game's own
/// window for the S seconds (see <see cref="WorldInterleave"/>); multisampling then stays as the window was made.
/// <c>dotnet Bench.dll world [--remotes 20] [--seconds 24] [--profile] [--window S] [--msaa off] [--bare lit|default] [--replay lit|default] [--interleave lit|default] [--still DIR]</c>
/// </summary>
public static class WorldBench
{
    private static bool s_msaaOff;

    public static int Run(string[] args)
    {
        var steps = Steps(args);
        var remotes = steps[^1];
        // One whole circle of the flyer a step: each step sees the same views, with as many of the bots in them.
        var seconds = Option(args, "--seconds", WorldBenchFlyer.CircleSeconds);
        var window = Option(args, "--window", 0);
        // Every bot comes from loopback: the per-address limits are opened to the bots asked for.
        var settings = new ServerSettings
        {
            BindAddress = "127.0.0.1", Port = 0, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0,
            MaxConnectionsPerAddress = remotes + 16, MaxPendingPerAddress = remotes + 8,
        };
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
        s_msaaOff = Text(args, "--msaa") == "off";
        if (s_msaaOff) NoMsaa(options);
        if (Text(args, "--screenshots") is { } pictures) Screenshots(options, pictures, window);
        try
        {
            if (Text(args, "--still") is { } still) return WorldStill.Run(options, still);
            if (Text(args, "--bare") is { } shader) return Bare(options, bots, remotes, shader != "default", window > 0 ? window : 15);
            return window > 0 ? Window(options, bots, remotes, window, args) : Headless(options, bots, steps, seconds);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int Headless(EngineOptions options, WorldBenchBots bots, int[] steps, int seconds)
    {
        using var host = new HeadlessHost(new WorldBenchGame(), options);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var pace = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        // One frame, then a wait for the next sixtieth of a second: returns the frame's wall and thread CPU time and allocation.
        (double Ms, double CpuMs, long Bytes) Paced()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var cpu = ThreadCpuMs();
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            var result = (Stopwatch.GetElapsedTime(start).TotalMilliseconds, ThreadCpuMs() - cpu, GC.GetAllocatedBytesForCurrentThread() - before);
            next += frame;
            var wait = next - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = pace.Elapsed;
            return result;
        }

        var ready = Stopwatch.StartNew();
        while (Game.World.CP_PA_W_PlayerControll.Instance is null && ready.Elapsed.TotalSeconds < 15) Paced();
        var flying = false;
        var results = new List<(int Copies, double CpuMs, double Bytes)>();
        double? cpuAtFirst = null;
        var first = 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"World frame, headless, {seconds * 60} frames at 60/s a step; load {File.ReadAllText("/proc/loadavg").Trim()}"));
        foreach (var remotes in steps)
        {
            bots.Start(remotes);
            var wait = Stopwatch.StartNew();
            while (Copies() < remotes && wait.Elapsed.TotalSeconds < 30 + remotes) Paced();
            // Past every start, the first growth of every list and the JIT's tiers.
            for (var i = 0; i < (cpuAtFirst is null ? 600 : 300); i++) Paced();

            var profile = Array.IndexOf(Environment.GetCommandLineArgs(), "--profile") >= 0 ? new Engine.Hosting.FrameProfile() : null;
            host.Runtime.Profile = profile;
            using var trace = Array.IndexOf(Environment.GetCommandLineArgs(), "--trace-allocations") >= 0 ? new WorldAllocationTrace { ThreadId = CurrentThreadId() } : null;
            if (trace is not null) trace.Enabled = true;
            var frames = seconds * 60;
            var times = new double[frames];
            var cpus = new double[frames];
            var gen0 = GC.CollectionCount(0);
            var measuredAllocation = 0L;
            for (var i = 0; i < frames; i++)
            {
                (times[i], cpus[i], var bytes) = Paced();
                measuredAllocation += bytes;
            }
            if (trace is not null)
            {
                trace.Enabled = false;
                trace.Print();
            }
            host.Runtime.Profile = null;
            if (profile is not null)
            {
                foreach (var line in profile.Report()) Console.WriteLine("    " + line);
            }
            var cpuMean = cpus.Average();
            Array.Sort(times);
            Array.Sort(cpus);
            flying |= Game.World.WingsManager.Instance?.IsActive == true;
            var copies = Copies();
            var perPlayer = cpuAtFirst is { } c0 && copies > first ? string.Create(CultureInfo.InvariantCulture, $"; {(cpuMean - c0) * 1000 / (copies - first):0.0} µs CPU per remote player over the {first}-player step") : "";
            results.Add((copies, cpuMean, (double)measuredAllocation / frames));
            cpuAtFirst ??= cpuMean;
            if (first == 0 && steps[0] == remotes) first = copies;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {copies,3} remote copies (asked {remotes}): thread CPU mean {cpuMean:0.000} ms, median {cpus[frames / 2]:0.000}, p99 {cpus[frames * 99 / 100]:0.000}; wall mean {times.Average():0.000} ms, median {times[frames / 2]:0.000}, p99 {times[frames * 99 / 100]:0.000}, max {times[^1]:0.000}; {(double)measuredAllocation / frames:0.0} B per frame, gen0 {GC.CollectionCount(0) - gen0}{perPlayer}"));
        }
        Console.WriteLine("  " + Check(results));
        var registry = Engine.EngineRuntime.Current.RenderRegistry;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  shapes {registry.Shapes.Count}, renderers {registry.Renderers.Count}, scene objects {Engine.Core.SceneObject.FindComponents<Engine.Core.Component>().Count()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  local player flying: {flying}; load after {File.ReadAllText("/proc/loadavg").Trim()}"));
        return 0;
    }

    /// <summary>
    /// The goals beside the figures: game-thread CPU per frame at most 0.5 ms with up to 20 remote players and 1 ms with
    /// up to 100, and no allocation per frame in any step.
    /// </summary>
    private static string Check(List<(int Copies, double CpuMs, double Bytes)> results)
    {
        var parts = new List<string>();
        foreach (var (copies, cpu, bytes) in results)
        {
            var goal = copies <= 20 ? 0.5 : copies <= 100 ? 1.0 : double.NaN;
            var time = double.IsNaN(goal) ? string.Create(CultureInfo.InvariantCulture, $"{cpu:0.000} ms")
                : string.Create(CultureInfo.InvariantCulture, $"{cpu:0.000} ms of {goal:0.0} {(cpu <= goal ? "met" : "MISSED")}");
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{copies} players {time}, {bytes:0.0} B/frame {(bytes == 0 ? "met" : "MISSED")}"));
        }
        return "check: " + string.Join("; ", parts);
    }

    /// <summary>CPU time this thread has used, in milliseconds (CLOCK_THREAD_CPUTIME_ID); NaN off Linux.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        ClockGetTime(3, out var ts);
        return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The world's draw list once the bots are in, replayed by <see cref="WorldBareLoop"/>.</summary>
    private static int Bare(EngineOptions options, WorldBenchBots bots, int remotes, bool lit, int seconds)
    {
        var loop = new WorldBareLoop();
        using (var host = new HeadlessHost(new WorldBenchGame(), options))
        {
            // As in the window run: the bots come as soon as the player is in, the count starts a second after the
            // scene's start, and the flight goes on by game time; one frame is kept every quarter of a second.
            var wait = Stopwatch.StartNew();
            while (Game.World.CP_PA_W_PlayerControll.Instance is null && wait.Elapsed.TotalSeconds < 15) Step();
            bots.Start(remotes);
            for (var i = 0; i < 60; i++) Step();
            for (var i = 0; i < seconds * 60; i++)
            {
                Step();
                if (i % 15 == 0) loop.Add(host.Drawn);
            }

            void Step()
            {
                host.RunFrame(1.0 / 60);
                Thread.Sleep(16);
            }
        }
        var fps = loop.Run(options.Width, options.Height, options.Msaa, lit, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"World draw list, bare loop {options.Width} x {options.Height}: {loop.ItemsPerFrame:0} items a frame, {WorldBareLoop.Describe(fps, lit, options.Msaa)}, {loop.CpuMsPerFrame:0.0} ms CPU a frame (all threads); load {File.ReadAllText("/proc/loadavg").Trim()}"));
        return double.IsNaN(fps) ? 1 : 0;
    }

    private static int Window(EngineOptions options, WorldBenchBots bots, int remotes, int seconds, string[] args)
    {
        var replay = Text(args, "--replay") is { } replayShader ? new WorldBareLoop() : null;
        var game = replay is null ? new WorldBenchGame(seconds) : new WorldBenchGame(seconds, replay);
        if (Text(args, "--interleave") is { } turnsShader) game.Interleave = new WorldInterleave { Lit = turnsShader != "default" };
        // Frames while the bots are still arriving (each new copy loads, its meshes go up) are not frames of 20 players.
        var arriving = Stopwatch.StartNew();
        game.CountFrom = () => Copies() >= remotes || arriving.Elapsed.TotalSeconds > 30;
        // Bare halves would count as slow frames of the game's: the multisampling stays as the window was made.
        using var host = new DesktopHost { KeepMultisampling = game.Interleave is not null };
        if (game.Interleave is { } interleave) interleave.Renderer = () => host.Renderer;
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
            $"World frame, window {options.Width} x {options.Height}, MSAA {(s_msaaOff ? "off" : "4x")}: {bots.InRoom} bots, {counter.Frames} frames in {counter.Elapsed:0.0} s = {counter.FramesPerSecond:0.0} fps, {counter.CpuMsPerFrame:0.0} ms CPU a frame (all threads); load {File.ReadAllText("/proc/loadavg").Trim()}"));
        if (game.Interleave is { } turns)
        {
            var turnsLit = Text(args, "--interleave") != "default";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  in turns of half a second in this window: the game {turns.GameFps:0.0} fps ({turns.GameFrames} frames, {turns.GameCpu.TotalMilliseconds / Math.Max(turns.GameFrames, 1):0.0} ms CPU a frame, all threads), the bare loop on the same pictures {WorldBareLoop.Describe(turns.BareFps, turnsLit, options.Msaa)} ({turns.BareFrames} frames, {turns.BareCpu.TotalMilliseconds / Math.Max(turns.BareFrames, 1):0.0} ms CPU a frame); game / bare {turns.GameFps / turns.BareFps:0.00}"));
        }
        if (replay is null) return 0;
        // The same pictures, straight after, in the same process: the ratio compares like with like.
        var lit = Text(args, "--replay") != "default";
        var fps = replay.Run(options.Width, options.Height, options.Msaa, lit, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the same run's frames, bare loop: {replay.ItemsPerFrame:0} items a frame, {WorldBareLoop.Describe(fps, lit, options.Msaa)}, {replay.CpuMsPerFrame:0.0} ms CPU a frame (all threads); game / bare {counter.FramesPerSecond / fps:0.00}; load {File.ReadAllText("/proc/loadavg").Trim()}"));
        return double.IsNaN(fps) ? 1 : 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static ulong CurrentThreadId() => OperatingSystem.IsLinux() ? (ulong)GetTid() : 0;

    private static int Copies() => Engine.Core.SceneObject.FindComponents<Game.World.CP_PA_W_PlayerControll>().Count(c => !c.IsLocal && c.PoseReceived);

    /// <summary>"--remotes 0,20,50,100": the steps in rising order, measured one after another in one run.</summary>
    private static int[] Steps(string[] args)
    {
        var i = Array.IndexOf(args, "--remotes");
        if (i < 0 || i + 1 >= args.Length) return [20];
        var steps = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => int.TryParse(p, CultureInfo.InvariantCulture, out var v) ? Math.Max(0, v) : 0).Distinct().Order().ToArray();
        return steps.Length > 0 ? steps : [20];
    }

    // Kept out of the methods that always run, so that this benchmark also runs against an engine from before the option.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void NoMsaa(EngineOptions options) => options.Msaa = false;

    /// <summary>Pictures of the window run into a folder, at the same times in every run, for comparing how it looks.</summary>
    private static void Screenshots(EngineOptions options, string folder, int seconds)
    {
        Directory.CreateDirectory(folder);
        var tour = Path.Combine(folder, "world-bench.tour");
        var lines = new List<string>();
        for (var t = 4; t < seconds; t += 3) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{t} screenshot world{t:00}"));
        File.WriteAllLines(tour, lines);
        options.Tour = tour;
        options.ScreenshotFolder = folder;
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
