/*
 * Sends the server input it has to reject without harm to its good clients. Run is one loop on one
 * thread: each round sends a batch of datagrams made by Mutate from random sockets, at times
 * replaces some sockets, services a real client and sends one message from Malformed on its
 * connection. Mutate works on the recorded traffic, Malformed on noise behind a chosen first byte.
 * When the client is cut off, the loop connects it again after a pause.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>
/// Datagrams no client would send, to the server's port from many source ports: random bytes, captured traffic
/// with bits flipped, captured traffic cut short. Beside them a connected client in the room sends malformed
/// protocol messages, under the message rate so that each one is parsed.
/// </summary>
internal sealed class Fuzzer(int port, DatagramCapture capture, string gameVersion) : Attacker
{
    private const int Sockets = 64;
    private const int DatagramsPerRound = 20;
    private long _datagrams;
    private long _ports;
    private long _messages;

    public override string Name => "fuzzer";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_datagrams:N0} datagrams from {_ports:N0} source ports, {_messages:N0} malformed messages on a connection");

    protected override void Run()
    {
        // The fixed seed repeats the series of draws, though timing and captured traffic still
        // differ between runs.
        var random = new Random(11);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var sockets = new Socket[Sockets];
        for (var i = 0; i < sockets.Length; i++)
        {
            sockets[i] = NewSocket();
        }
        _ports = Sockets;
        var tap = new TapTransport(new LiteNetClientTransport());
        var client = new PlexonClient(new PlexonClientOptions { TransportFactory = () => tap, AllowEmbeddedServer = false });
        var settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId };
        var wantsRoom = false;
        var reconnectAt = 0L;
        client.ConnectedToMaster += () => wantsRoom = true;
        client.JoinRandomFailed += _ => wantsRoom = true;
        // Without this the client would stay outside for the rest of the connection once it had
        // left the room.
        client.LeftRoom += () => wantsRoom = true;
        client.Disconnected += (_, _) => reconnectAt = Now + Ticks(200);
        client.Connect(settings, gameVersion);
        // Mutate copies whole captured datagrams into this, so its size must cover the longest of
        // them; the random kind needs at most 1,399 bytes.
        var datagram = new byte[1500];
        var message = new byte[256];
        try
        {
            while (Running)
            {
                for (var i = 0; i < DatagramsPerRound; i++)
                {
                    // The index modulo 4 picks the kind, so a round of 20 holds five of each.
                    var length = Mutate(random, datagram, i % 4);
                    sockets[random.Next(Sockets)].SendTo(datagram.AsSpan(0, length), SocketFlags.None, target);
                    _datagrams++;
                }
                // The counter grows by 20 a round, so the remainder is below 20 once in 25 rounds,
                // at 500, 1,000 and so on.
                if (_datagrams % 500 < DatagramsPerRound)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        var s = random.Next(Sockets);
                        sockets[s].Dispose();
                        // A new socket gets its port from the system, so the server meets new
                        // sources throughout the run.
                        sockets[s] = NewSocket();
                        _ports++;
                    }
                }
                client.Service();
                if (wantsRoom && client.IsConnected && !client.InRoom)
                {
                    wantsRoom = !client.JoinRandomRoom();
                }
                // Needs a connection but no room, so messages also go out before a join is
                // answered.
                if (tap.Connected)
                {
                    tap.SendRaw(message.AsSpan(0, Malformed(random, message)));
                    _messages++;
                }
                else if (client.State == ClientState.Disconnected && Now >= reconnectAt)
                {
                    client.Connect(settings, gameVersion);
                }
                // Holds the loop below 100 rounds a second, and so below 100 malformed messages
                // and 2,000 datagrams.
                Thread.Sleep(10);
            }
        }
        finally
        {
            client.Dispose();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>
    /// Returns how many bytes to send; what lies beyond them in the buffer is left from earlier
    /// calls and must not go out.
    /// </summary>
    private int Mutate(Random random, byte[] buffer, int kind)
    {
        var source = capture.Datagrams[random.Next(capture.Datagrams.Count)];
        switch (kind)
        {
            case 0:
                // Random bytes of any length.
                var length = random.Next(1, 1400);
                random.NextBytes(buffer.AsSpan(0, length));
                return length;
            case 1:
                // Real traffic with a few bits flipped.
                source.CopyTo(buffer, 0);
                // One to eight flips; two may hit the same bit and cancel out, so now and then a
                // datagram goes unchanged.
                for (var f = random.Next(1, 9); f > 0; f--)
                {
                    buffer[random.Next(source.Length)] ^= (byte)(1 << random.Next(8));
                }
                return source.Length;
            case 2:
                // Real traffic cut short.
                var cut = random.Next(1, Math.Max(2, source.Length));
                // The upper bound of Next is exclusive, so a 10-byte datagram is cut to between 1
                // and 9 bytes; the maximum keeps the range valid for a 1-byte one, which goes
                // whole.
                source.AsSpan(0, cut).CopyTo(buffer);
                return cut;
            default:
                // A real packet kind with a body of noise.
                source.CopyTo(buffer, 0);
                // Byte 0 is kept, so the server takes the packet for the recorded kind and goes on
                // to read the noise.
                random.NextBytes(buffer.AsSpan(1, source.Length - 1));
                return source.Length;
        }
    }

    private static int Malformed(Random random, byte[] message)
    {
        ReadOnlySpan<byte> types = [0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x00, 0x41, 0x4B, 0xFF];
        var length = random.Next(1, message.Length);
        random.NextBytes(message.AsSpan(0, length));
        // Replaces the random first byte, where a message carries its type, with one from the
        // list, all equally likely.
        message[0] = types[random.Next(types.Length)];
        // The length test makes sure that index 5 is part of what is sent; about one in three of
        // the messages that long get the change.
        if (length > 5 && random.Next(3) == 0)
        {
            // A length or count that claims far more than follows.
            message[5] = 0xFF;
        }
        return length;
    }
}
