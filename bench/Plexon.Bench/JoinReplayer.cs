using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Plexon.Bench;

/// <summary>
/// A captured connection request replayed from a new source port every couple of milliseconds and never answered
/// further, and a real client that joins the good clients' room and leaves it again as fast as it is let in, up to
/// fifty times a second.
/// </summary>
internal sealed class JoinReplayer(int port, DatagramCapture capture, string gameVersion) : Attacker
{
    private const int OpenSockets = 256;
    private long _requests;
    private long _joins;
    private long _refusedConnects;

    public override string Name => "join-replayer";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_requests:N0} replayed connection requests, each from its own source port; {_joins:N0} joins and leaves, {_refusedConnects:N0} connections lost or refused");

    protected override void Run()
    {
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var sockets = new Queue<Socket>();
        var client = new PlexonClient(new PlexonClientOptions { AllowEmbeddedServer = false });
        var settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId };
        var wantsRoom = false;
        var wantsOut = false;
        var reconnectAt = 0L;
        var nextJoin = 0L;
        client.ConnectedToMaster += () => wantsRoom = true;
        client.JoinRandomFailed += _ => wantsRoom = true;
        client.JoinedRoom += _ =>
        {
            _joins++;
            wantsOut = true;
        };
        client.LeftRoom += () => wantsRoom = true;
        client.Disconnected += (_, _) =>
        {
            _refusedConnects++;
            reconnectAt = Now + Ticks(200);
        };
        client.Connect(settings, gameVersion);
        try
        {
            while (Running)
            {
                var socket = NewSocket();
                socket.SendTo(capture.ConnectRequest, SocketFlags.None, target);
                _requests++;
                sockets.Enqueue(socket);
                if (sockets.Count > OpenSockets)
                {
                    sockets.Dequeue().Dispose();
                }
                client.Service();
                if (wantsOut && client.InRoom)
                {
                    wantsOut = !client.LeaveRoom();
                }
                else if (wantsRoom && client.IsConnected && !client.InRoom && Now >= nextJoin)
                {
                    wantsRoom = !client.JoinRandomRoom();
                    nextJoin = Now + Ticks(20);
                }
                else if (client.State == ClientState.Disconnected && Now >= reconnectAt)
                {
                    client.Connect(settings, gameVersion);
                }
                Thread.Sleep(2);
            }
        }
        finally
        {
            client.Dispose();
            while (sockets.Count > 0)
            {
                sockets.Dequeue().Dispose();
            }
        }
    }
}
