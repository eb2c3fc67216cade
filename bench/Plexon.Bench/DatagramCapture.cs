/*
 * Records what a live client sends by standing between it and the server with two UDP sockets.
 * Record runs the client and the relay in turn on the calling thread, and datagrams cross only
 * while Pump is called. The front socket faces the client, the back socket faces the server, and
 * Pump copies the client's side into the list on the way through. The result is a capture of at
 * least ten datagrams, or an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Plexon.Bench;

/// <summary>
/// Real client traffic to mutate and replay: a real client connects through a loopback relay that keeps what it
/// sends, joins a room of its own, spawns a view, ticks and calls for a second, and leaves. The first datagram a
/// client sends is its connection request.
/// </summary>
internal sealed class DatagramCapture
{
    private DatagramCapture(List<byte[]> datagrams) => Datagrams = datagrams;

    public IReadOnlyList<byte[]> Datagrams { get; }

    /// <summary>
    /// Index 0 exists because Record refuses a capture of fewer than ten; the list must stay in
    /// order of arrival for this to hold.
    /// </summary>
    public byte[] ConnectRequest => Datagrams[0];

    public static DatagramCapture Record(int serverPort, string gameVersion, int maxDatagrams = 2000)
    {
        var server = new IPEndPoint(IPAddress.Loopback, serverPort);
        using var front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which Connect below reads back from
        // LocalEndPoint.
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var datagrams = new List<byte[]>();
        EndPoint? client = null;
        // Larger than any UDP payload over IPv4, so no datagram is cut on receipt.
        var buffer = new byte[65536];

        using var plexon = new PlexonClient(new PlexonClientOptions { SerializationRate = 20, AllowEmbeddedServer = false });
        NetworkView? view = null;
        plexon.JoinRandomFailed += _ => plexon.CreateRoom("soak-capture", new RoomOptions { MaxPlayers = 4 });
        plexon.ConnectedToMaster += () => plexon.JoinRandomRoom();
        plexon.JoinedRoom += _ =>
        {
            view = plexon.Spawn("soak/capture", default, System.Numerics.Quaternion.Identity);
            view.Observe(new Ticker());
        };
        plexon.Connect(new ConnectionSettings { ServerAddress = "127.0.0.1", Port = ((IPEndPoint)front.LocalEndPoint!).Port, ApplicationId = SoakServer.ApplicationId }, gameVersion);

        var clock = Stopwatch.StartNew();
        var inRoomSince = TimeSpan.Zero;
        var calls = 0;
        // Ten seconds bound the wait; a good run breaks out about one second after the room and
        // the view are both there.
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            plexon.Service();
            Pump(front, back, server, ref client, datagrams, buffer, maxDatagrams);
            if (plexon.InRoom && view is not null)
            {
                // Zero means the room has not been seen yet, so the one-second count starts once.
                if (inRoomSince == TimeSpan.Zero)
                {
                    inRoomSince = clock.Elapsed;
                }
                // With 5 ms of sleep per pass this makes a call at most every 50 ms, some twenty
                // in the second.
                if (++calls % 10 == 0)
                {
                    view.Rpc("Wave", RpcTarget.Others, calls, "soak", 1.5f);
                }
                if (clock.Elapsed - inRoomSince > TimeSpan.FromSeconds(1))
                {
                    break;
                }
            }
            Thread.Sleep(5);
        }
        plexon.LeaveRoom();
        // Keeps the relay going for at least 100 ms, so that the leave can cross and be recorded.
        for (var i = 0; i < 20; i++)
        {
            plexon.Service();
            Pump(front, back, server, ref client, datagrams, buffer, maxDatagrams);
            Thread.Sleep(5);
        }
        // Tested before Disconnect, while the client should still be connected.
        if (datagrams.Count < 10 || !plexon.IsConnected)
        {
            throw new InvalidOperationException($"the capture client did not get through ({datagrams.Count} datagrams)");
        }
        plexon.Disconnect();
        return new DatagramCapture(datagrams);
    }

    private static void Pump(Socket front, Socket back, IPEndPoint server, ref EndPoint? client, List<byte[]> datagrams, byte[] buffer, int max)
    {
        // Checking Available first keeps ReceiveFrom from blocking the thread that also has to
        // service the client.
        while (front.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = front.ReceiveFrom(buffer, ref from);
            client = from;
            // Past the limit datagrams are still forwarded, just not kept, so the client's session
            // goes on undisturbed.
            if (datagrams.Count < max)
            {
                // A copy is needed because the next receive overwrites the buffer.
                datagrams.Add(buffer.AsSpan(0, n).ToArray());
            }
            back.SendTo(buffer.AsSpan(0, n), server);
        }
        while (back.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = back.ReceiveFrom(buffer, ref from);
            // The client's address is learnt from its own datagrams; until one has come there is
            // nowhere to send a reply.
            if (client is not null)
            {
                front.SendTo(buffer.AsSpan(0, n), client);
            }
        }
    }

    private sealed class Ticker : IViewObserver
    {
        private int _n;

        public void WriteView(Protocol.PlexonWriter writer) => writer.WriteInt32(++_n);

        public void ReadView(ref Protocol.PlexonReader reader)
        {
        }
    }
}
