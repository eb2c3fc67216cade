using System.Diagnostics;
using System.Globalization;
using Plexon.Server;

namespace Plexon.Bench;

/// <summary>
/// The soak benchmark's room server, in a process of its own so that its memory and its thread's CPU are its own:
/// the real server with the dedicated server's default limits on a free loopback port. It prints "port N", then
/// answers each line on stdin ("sample", "gc", "quit") with one line of figures, and stops when stdin closes.
/// </summary>
internal static class SoakServer
{
    public const string Mode = "soak-server";
    public const string ApplicationId = "vessa";

    public static int Run()
    {
        long logLines = 0;
        var settings = new ServerSettings { Port = 0, ApplicationIds = [ApplicationId] };
        // The log is counted, not written: the figures go over stdout, and a slow reader must not stall the relay.
        if (!ServerHost.TryStart(settings, _ => Interlocked.Increment(ref logLines), out var host))
        {
            Console.WriteLine("error cannot bind a port");
            return 1;
        }
        host!.StartBackground();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"port {host.Port}"));
        try
        {
            while (Console.ReadLine() is { } command)
            {
                switch (command.Trim())
                {
                    case "sample":
                        Console.WriteLine(Sample(host, Interlocked.Read(ref logLines), afterGc: false));
                        break;
                    case "gc":
                        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                        GC.WaitForPendingFinalizers();
                        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                        Console.WriteLine(Sample(host, Interlocked.Read(ref logLines), afterGc: true));
                        break;
                    case "quit":
                        return 0;
                }
            }
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    private static string Sample(ServerHost host, long logLines, bool afterGc)
    {
        using var process = Process.GetCurrentProcess();
        var c = host.Server.Counters;
        var seal = host.SealCounters;
        // Counters and counts are read off the server's thread: rough figures, which is all a report needs.
        return string.Create(CultureInfo.InvariantCulture,
            $"sample heap={GC.GetTotalMemory(false)} ws={process.WorkingSet64} cpu={ThreadCpu.Seconds("Plexon server")} " +
            $"clients={host.Server.ClientCount} rooms={host.Server.RoomCount} in={c.MessagesIn} out={c.MessagesOut} " +
            $"oversized={c.DroppedOversized} malformed={c.DroppedMalformed} forbidden={c.DroppedForbidden} flood={c.DroppedFlood} " +
            $"refused={c.RefusedConnections} flooddisc={c.FloodDisconnects} log={logLines} running={(host.IsRunning ? 1 : 0)} gc={(afterGc ? 1 : 0)} " +
            $"forged={seal.Forged} strays={seal.Strays} cookies={seal.Cookies} sessions={seal.Sessions} " +
            $"trims={host.Trims} pool={host.PooledPackets} collectms={host.LongestCollectPause.TotalMilliseconds} looptrimms={host.LongestLoopTrim.TotalMilliseconds}");
    }
}
