using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>
/// A stranger who knows the good clients' addresses and ports and sends as them: "leave the room" on each of the
/// library's connection numbers, bare, and datagrams dressed as sealed ones, from each victim's own address and port
/// in turn (bound beside the victim's socket for an instant, as a raw socket would forge it).
/// </summary>
internal sealed class ForgedSender(int port, Func<IReadOnlyList<IPEndPoint>> victims) : Attacker
{
    private const int PerVictim = 8;
    private long _sent;
    private long _rounds;

    public override string Name => "forged sender";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_sent:N0} datagrams forged from {_rounds:N0} victims' addresses and ports");

    protected override void Run()
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var dressed = new byte[48];
        byte[] leave = [0, (byte)MessageType.LeaveRoom];
        while (Running)
        {
            foreach (var victim in victims())
            {
                if (!Running)
                {
                    break;
                }
                try
                {
                    // Closed at once: while it is bound, the system may hand it what the server sends the victim.
                    using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                    socket.Bind(victim);
                    for (var i = 0; i < PerVictim / 2; i++)
                    {
                        leave[0] = (byte)(i << 5);
                        socket.SendTo(leave, server);
                        RandomNumberGenerator.Fill(dressed);
                        dressed[0] = SealWire.Sealed;
                        socket.SendTo(dressed, server);
                    }
                    _sent += PerVictim;
                    _rounds++;
                }
                catch (SocketException)
                {
                    // The victim reconnected from another port meanwhile.
                }
                Thread.Sleep(2);
            }
        }
    }
}
