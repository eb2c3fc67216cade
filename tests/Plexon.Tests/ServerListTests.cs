using System.Diagnostics;

namespace Plexon.Tests;

/// <summary>A client whose settings name several servers: the address list, a dead first entry, a lost server tried last.</summary>
public sealed class ServerListTests
{
    public static TheoryData<string, string> Lists => new()
    {
        { "a", "a:47810" },
        { " a:1 , b:2 ,, ", "a:1 b:2" },
        { "[::1]:5,::1", "::1:5 ::1:47810" },
        { "10.0.0.1:65535", "10.0.0.1:65535" },
        { ",", "" },
        { "a:0", "error" },
        { "a:x", "error" },
        { "a:70000", "error" },
        { "a:", "error" },
        { "[::1", "error" },
        { ":5", "error" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AnAddressList_IsReadInOrder_AndABadEntryIsRefused(string text, string expected)
    {
        var ok = ConnectionSettings.TryParseServers(text, PlexonInfo.DefaultPort, out var servers, out var error);
        Assert.Equal(expected, ok ? string.Join(" ", servers.Select(s => $"{s.Host}:{s.Port}")) : "error");
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public void ADeadFirstServer_IsPassedOver_AndALostOneIsTriedLastNextTime()
    {
        using var first = Loopback.StartServer();
        var second = Loopback.StartServer();
        using var client = Loopback.Client();
        var events = new List<string>();
        client.ConnectedToMaster += () => events.Add("connected");
        client.Disconnected += (cause, _) => events.Add(cause.ToString());

        // Nothing answers on the first address: the game sees one connection, to the next.
        client.Connect(new ConnectionSettings { ServerAddress = $"127.0.0.1:{Loopback.FreePort()}, 127.0.0.1:{second.Port}", ApplicationId = "test" }, "1");
        Loopback.Pump(() => client.IsConnected, client);
        Assert.Equal(["connected"], events);
        Assert.Equal(1, second.Server.ClientCount);

        // Connected through the second of "second, first"; the second stops: the next attempt begins with the first at
        // once instead of waiting out a connection to the one that went.
        client.Disconnect();
        events.Clear();
        client.Connect(new ConnectionSettings { ServerAddress = $"127.0.0.1:{second.Port},127.0.0.1:{first.Port}", ApplicationId = "test" }, "1");
        Loopback.Pump(() => client.IsConnected, client);
        Assert.Equal(1, second.Server.ClientCount);
        second.Dispose();
        Loopback.Pump(() => !client.IsConnected, client);
        client.Connect(new ConnectionSettings { ServerAddress = $"127.0.0.1:{second.Port},127.0.0.1:{first.Port}", ApplicationId = "test" }, "1");
        var again = Stopwatch.StartNew();
        Loopback.Pump(() => client.IsConnected, client);
        Assert.True(again.Elapsed < TimeSpan.FromSeconds(1), $"connected after {again.Elapsed}");
        Assert.Equal(1, first.Server.ClientCount);
        Assert.Equal(["connected", "ServerShutdown", "connected"], events);
    }
}
