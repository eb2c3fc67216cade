using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Plexon.Tests.Support;

/// <summary>
/// A server transport of one relay loop on 127.0.0.1 and a bare library client connected to it, for tests of what the
/// loop's reads and sends do, inside the datagram envelope; the handler accepts the client and counts what it sends.
/// </summary>
public sealed class TransportPair : IDisposable
{
    public TransportPair()
    {
        Assert.True(LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, 5000, 4096, 1, out var transport));
        Server = transport!;
        Client = new LiteNetManager(Listener, new ClientSealLayer()) { AutoRecycle = true, IPv6Enabled = false };
        Assert.True(Client.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        Peer = Client.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port), "x");
        var deadline = Stopwatch.StartNew();
        while ((Peer.ConnectionState != ConnectionState.Connected || Events.Connection < 0) && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            Client.ManualUpdate(1);
            Client.PollEvents();
            Server.Poll(0, Events, Gate);
            Server.Flush(0);
            Thread.Sleep(1);
        }
        Assert.Equal(ConnectionState.Connected, Peer.ConnectionState);
    }

    public LiteNetServerTransport Server { get; }
    public LiteNetManager Client { get; }

    /// <summary>The client's events, for a test that counts what reaches it.</summary>
    public EventBasedLiteNetListener Listener { get; } = new();
    public LiteNetPeer Peer { get; }
    public Handler Events { get; } = new();
    public object Gate { get; } = new();

    /// <summary>The client's connection id on the server.</summary>
    public int Connection => Events.Connection;

    public void Dispose()
    {
        Client.Stop(false);
        Server.Dispose();
    }

    public sealed class Handler : IServerTransportHandler
    {
        public int Connection = -1;
        public int Messages;
        public int TooLong;

        public void OnConnectRequest(IConnectRequest request) => Connection = request.Accept();

        public void OnMessage(int connectionId, ReadOnlySpan<byte> message) => Messages++;

        public void OnDisconnected(int connectionId)
        {
        }

        public void OnMessageTooLong(int connectionId) => TooLong++;

        public void OnPollCompleted()
        {
        }
    }
}
