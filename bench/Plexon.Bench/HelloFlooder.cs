using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>
/// A flood of first requests as from fresh hosts that never answer: hellos with a new key share each, from many
/// loopback addresses, and bare connection requests of today's protocol that skip the cookie; a few thousand a
/// second. Neither may hold anything on the server or keep a newcomer out.
/// </summary>
internal sealed class HelloFlooder(int port, string gameVersion, int perSecond = 4000) : Attacker
{
    private long _hellos;
    private long _bare;

    public override string Name => "first-request flooder";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_hellos:N0} first hellos and {_bare:N0} bare connection requests from 250 addresses");

    protected override void Run()
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var sockets = Enumerable.Range(1, 250).Select(i =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(new IPAddress([127, 3, 0, (byte)i]), 0));
            return socket;
        }).ToArray();
        var hello = new byte[SealWire.FirstHelloBytes];
        hello[0] = SealWire.Hello;
        hello[1] = SealWire.Version;
        var bare = BareRequest(gameVersion);
        var next = Now;
        var turn = 0;
        try
        {
            while (Running)
            {
                // In bursts of a millisecond's share.
                for (var i = 0; i < Math.Max(1, perSecond / 1000); i++, turn++)
                {
                    var socket = sockets[turn % sockets.Length];
                    if (turn % 4 == 0)
                    {
                        socket.SendTo(bare, server);
                        _bare++;
                        continue;
                    }
                    RandomNumberGenerator.Fill(hello.AsSpan(2, SealWire.KeyShareBytes));
                    socket.SendTo(hello, server);
                    _hellos++;
                }
                next += Ticks(1);
                var wait = next - Now;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
                }
            }
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>The library's connection request (protocol 13, an IPv4 target) carrying the room service's handshake.</summary>
    private static byte[] BareRequest(string gameVersion)
    {
        var writer = new PlexonWriter();
        new Handshake(PlexonInfo.ProtocolVersion, SoakServer.ApplicationId, gameVersion).Write(writer);
        var request = new byte[SealWire.ConnectRequestHeaderBytes + 16 + writer.WrittenSpan.Length];
        request[0] = SealWire.ConnectRequest;
        BitConverter.TryWriteBytes(request.AsSpan(1), 13);
        BitConverter.TryWriteBytes(request.AsSpan(5), DateTime.UtcNow.Ticks);
        request[17] = 16;
        writer.WrittenSpan.CopyTo(request.AsSpan(SealWire.ConnectRequestHeaderBytes + 16));
        return request;
    }
}
