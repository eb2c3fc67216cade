using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Plexon.Bench;

/// <summary>
/// A captured connection request replayed from a new source port every couple of milliseconds and never answered
/// further; a client joining and leaving the good clients' room as fast as it is let in; and another doing the
/// same in a room whose owner holds many views of large values, so that every join costs the server a lot to send.
/// </summary>
internal sealed class JoinReplayer(int port, DatagramCapture capture, string gameVersion) : Attacker
{
    private const int OpenSockets = 256;
    private long _requests;
    private Churner? _good;
    private Churner? _heavy;
    private HeavyRoom? _room;

    public override string Name => "join-replayer";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_requests:N0} replayed connection requests, each from its own source port; {_good?.Joins:N0} joins and leaves of the good room, " +
        $"{_heavy?.Joins:N0} of a room of {_room?.Spawned} views of {HeavyRoom.ValueBytes / 1000} KB; {_good?.Lost + _heavy?.Lost:N0} connections lost or refused");

    protected override void Run()
    {
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var sockets = new Queue<Socket>();
        // Its own version keeps the heavy room apart from the good clients' random joins.
        var heavyVersion = gameVersion + "-heavy";
        _room = new HeavyRoom(port, heavyVersion, new IPAddress([127, 2, 0, 2]));
        _good = new Churner(port, gameVersion, new IPAddress([127, 2, 0, 3]));
        _heavy = new Churner(port, heavyVersion, new IPAddress([127, 2, 0, 4]));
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
                _room.Service();
                _good.Service();
                if (_room.Spawned >= HeavyRoom.Views)
                {
                    _heavy.Service();
                }
                Thread.Sleep(2);
            }
        }
        finally
        {
            _good.Dispose();
            _heavy.Dispose();
            _room.Dispose();
            while (sockets.Count > 0)
            {
                sockets.Dequeue().Dispose();
            }
        }
    }
}
