using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Plexon.Bench;

/// <summary>What the benchmarks read of their private Redis, and where to start one.</summary>
internal static class RedisStats
{
    /// <summary>Commands Redis ran, those inside scripts included, and the script calls among them: the round trips.</summary>
    public static (long Commands, long Scripts) Commands(ConnectionMultiplexer admin)
    {
        long commands = 0, scripts = 0;
        foreach (var line in (admin.GetServers()[0].InfoRaw("commandstats") ?? "").Split('\n'))
        {
            var calls = line.IndexOf("calls=", StringComparison.Ordinal);
            // The benchmark's own reads and resets are not the directory's work.
            if (!line.StartsWith("cmdstat_", StringComparison.Ordinal) || calls < 0 || line.StartsWith("cmdstat_info", StringComparison.Ordinal)
                || line.StartsWith("cmdstat_flushall", StringComparison.Ordinal))
            {
                continue;
            }
            var end = line.IndexOf(',', calls);
            var n = long.Parse(line[(calls + 6)..end], CultureInfo.InvariantCulture);
            commands += n;
            if (line.StartsWith("cmdstat_eval", StringComparison.Ordinal))
            {
                scripts += n;
            }
        }
        return (commands, scripts);
    }

    public static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
