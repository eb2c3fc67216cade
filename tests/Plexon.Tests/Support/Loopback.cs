using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Plexon.Tests.Support;

/// <summary>Helpers for tests over real UDP sockets on 127.0.0.1, each bounded in time.</summary>
public static class Loopback
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    /// <summary>A server on a free port of 127.0.0.1 with the given limits; its log, when given, is collected under its own lock.</summary>
    public static ServerHost StartServer(ServerSettings? settings = null, List<string>? log = null) =>
        StartServer(settings, log is null ? null : line =>
        {
            lock (log)
            {
                log.Add(line);
            }
        });

    public static ServerHost StartServer(ServerSettings? settings, Action<string>? log)
    {
        settings ??= new ServerSettings();
        var bound = settings with
        {
            BindAddress = "127.0.0.1",
            Port = settings.Port == PlexonInfo.DefaultPort ? 0 : settings.Port,
            StatusIntervalSeconds = 0,
            DisconnectTimeoutMs = 2000,
        };
        Assert.True(ServerHost.TryStart(bound, log, out var host));
        host!.StartBackground();
        return host;
    }

    /// <summary>A copy of the log, taken under its lock.</summary>
    public static string[] Lines(List<string> log)
    {
        lock (log)
        {
            return [.. log];
        }
    }

    public static PlexonClient Client(int maxMessageBytes = 4096) =>
        new(new PlexonClientOptions { DisconnectTimeoutMs = 2000, MaxMessageBytes = maxMessageBytes });

    public static ConnectionSettings Settings(int port, string applicationId = "test") =>
        new() { ServerAddress = "127.0.0.1", Port = port, ApplicationId = applicationId };

    /// <summary>Services the clients about once a millisecond until the condition holds or the deadline passes.</summary>
    public static void Pump(Func<bool> condition, params PlexonClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Deadline, "not reached before the deadline");
            foreach (var client in clients)
            {
                client.Service();
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>A UDP port that nothing listens on at this moment.</summary>
    public static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Connects, then joins a random room or creates one.</summary>
    public static void JoinAnyRoom(PlexonClient client, ConnectionSettings settings, params PlexonClient[] others)
    {
        client.JoinRandomFailed += _ => client.CreateRoom();
        client.ConnectedToMaster += () => client.JoinRandomRoom();
        client.Connect(settings, "1");
        Pump(() => client.InRoom, [client, .. others]);
    }
}
