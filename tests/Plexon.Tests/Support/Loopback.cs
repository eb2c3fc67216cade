using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Plexon.Tests.Support;

/// <summary>Helpers for tests over real UDP sockets on 127.0.0.1, each bounded in time.</summary>
public static class Loopback
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public static ServerHost StartServer(ServerSettings? settings = null, List<string>? log = null)
    {
        settings ??= new ServerSettings();
        var bound = new ServerSettings
        {
            BindAddress = "127.0.0.1",
            Port = settings.Port == PlexonInfo.DefaultPort ? 0 : settings.Port,
            ApplicationIds = settings.ApplicationIds,
            StatusIntervalSeconds = 0,
            DisconnectTimeoutMs = 2000,
        };
        Assert.True(ServerHost.TryStart(bound, line =>
        {
            if (log is not null)
            {
                lock (log)
                {
                    log.Add(line);
                }
            }
        }, out var host));
        host!.StartBackground();
        return host;
    }

    public static PlexonClient Client() => new(new PlexonClientOptions { DisconnectTimeoutMs = 2000 });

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
