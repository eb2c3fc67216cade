using System.Net;
using System.Net.Sockets;
using Plexon.Tests.Support;

namespace Plexon.Tests;

/// <summary>The server a client starts in its own process when its settings name none.</summary>
public sealed class EmbeddedServerTests
{
    [Fact]
    public void PortHeldBySomethingSilent_ThenFreed_TheWaitingClientTakesItAndConnectsToItself_WithoutFailingFirst()
    {
        // The port of a host that is quitting: still bound, no longer answering.
        var port = Loopback.FreePort();
        var quitting = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        quitting.Bind(new IPEndPoint(IPAddress.Loopback, port));
        using var client = new PlexonClient();
        var log = new List<string>();
        client.Log += log.Add;
        var probe = new ClientProbe(client);
        client.Connect(new ConnectionSettings { ServerAddress = "", Port = port, ApplicationId = "test" }, "1");
        client.Service();
        Assert.False(client.HostsServer);
        Assert.Contains(log, l => l.Contains("already answers", StringComparison.Ordinal));

        quitting.Dispose();
        Loopback.Pump(() => client.IsConnected || probe.Events.Count > 0, client);

        Assert.DoesNotContain(probe.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.True(client.HostsServer);
        Assert.Single(log, l => l.Contains("started one in this process", StringComparison.Ordinal));
    }
}
