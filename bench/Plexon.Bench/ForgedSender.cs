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
/// in turn: through a raw socket where the benchmark may open one, else from a socket bound beside the victim's.
/// </summary>
internal sealed class ForgedSender(int port, Func<IReadOnlyList<IPEndPoint>> victims) : Attacker
{
    private const int PerVictim = 8;
    private long _sent;
    private long _rounds;
    private bool _raw;

    public override string Name => "forged sender";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_sent:N0} datagrams forged from {_rounds:N0} victims' addresses and ports ({(_raw ? "raw socket" : "sockets bound beside the victims'")})");

    protected override void Run()
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var dressed = new byte[48];
        byte[] leave = [0, (byte)MessageType.LeaveRoom];
        using var raw = RawSender();
        _raw = raw is not null;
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
                    for (var i = 0; i < PerVictim / 2; i++)
                    {
                        leave[0] = (byte)(i << 5);
                        RandomNumberGenerator.Fill(dressed);
                        dressed[0] = SealWire.Sealed;
                        if (raw is not null)
                        {
                            raw.SendTo(Forge(victim, server, leave), server);
                            raw.SendTo(Forge(victim, server, dressed), server);
                        }
                        else
                        {
                            SendBeside(victim, server, leave, dressed);
                        }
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

    /// <summary>A raw socket that writes its own IP headers, as a forger's would; null without the right to one.</summary>
    private static Socket? RawSender()
    {
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
            socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.HeaderIncluded, true);
            return socket;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>An IPv4 and UDP header with the victim as its source, then the payload (the UDP checksum left out, as IPv4 allows).</summary>
    private static byte[] Forge(IPEndPoint from, IPEndPoint to, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[28 + payload.Length];
        datagram[0] = 0x45;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)datagram.Length);
        datagram[8] = 64;
        datagram[9] = (byte)ProtocolType.Udp;
        from.Address.TryWriteBytes(datagram.AsSpan(12, 4), out _);
        to.Address.TryWriteBytes(datagram.AsSpan(16, 4), out _);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(20), (ushort)from.Port);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(22), (ushort)to.Port);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(24), (ushort)(8 + payload.Length));
        payload.CopyTo(datagram.AsSpan(28));
        return datagram;
    }

    /// <summary>
    /// Without a raw socket: bound beside the victim's own for an instant. It closes at once, since while it is bound
    /// the system may hand it what the server sends the victim (a loss a real forger would not cause).
    /// </summary>
    private static void SendBeside(IPEndPoint victim, IPEndPoint server, byte[] leave, byte[] dressed)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Bind(victim);
        socket.SendTo(leave, server);
        socket.SendTo(dressed, server);
    }
}
