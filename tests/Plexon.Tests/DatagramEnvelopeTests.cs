using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;
using Plexon.Protocol;

namespace Plexon.Tests;

/// <summary>
/// The envelope around every datagram, against strangers on 127.0.0.x: a forged source address, a flood of first
/// requests, requests that skip the cookie, and clients of an older protocol.
/// </summary>
public sealed class DatagramEnvelopeTests
{
    [Fact]
    public void ADatagramFromAPlayersAddressAndPort_WithoutItsKeys_IsDroppedAndCounted()
    {
        using var host = Loopback.StartServer();
        var victimTransport = new LiteNetClientTransport(2000, IPAddress.Parse("127.0.0.3"), shareAddress: true);
        using var victim = new PlexonClient(new PlexonClientOptions { DisconnectTimeoutMs = 2000, TransportFactory = () => victimTransport });
        using var observer = Loopback.Client();
        Loopback.JoinAnyRoom(victim, Loopback.Settings(host.Port));
        Loopback.JoinAnyRoom(observer, Loopback.Settings(host.Port), victim);
        Loopback.Pump(() => observer.Room!.Actors.Count == 2, victim, observer);

        // The stranger sends from the victim's very address and port: "leave the room", on each of the library's four
        // connection numbers, as a bare datagram and dressed as a sealed one.
        // It closes at once: while it is bound, the system may hand it what the server sends the victim.
        using (var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            stranger.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            stranger.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), victimTransport.LocalPort));
            var server = new IPEndPoint(IPAddress.Loopback, host.Port);
            for (var number = 0; number < 4; number++)
            {
                stranger.SendTo([(byte)(number << 5), (byte)MessageType.LeaveRoom], server);
                var dressed = new byte[1 + SealWire.SealedOverhead];
                RandomNumberGenerator.Fill(dressed);
                dressed[0] = SealWire.Sealed;
                stranger.SendTo(dressed, server);
            }
        }
        Loopback.Pump(() => host.SealCounters.Forged + host.SealCounters.Strays >= 8, victim, observer);

        // What the victim sends after it still counts, and the stranger's "leave" never did.
        victim.Spawn("after", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Loopback.Pump(() => observer.Views.Count == 1, victim, observer);
        Assert.True(victim.InRoom);
        Assert.Equal(2, observer.Room!.Actors.Count);
        Assert.Equal(4, host.SealCounters.Strays);
        Assert.Equal(4, host.SealCounters.Forged);
    }

    [Fact]
    public void AFloodOfFirstRequests_CostsOneAnswerEachAndNoPlace_AndAPlayerStillGetsIn()
    {
        using var host = Loopback.StartServer(new ServerSettings { MaxPendingConnections = 10 });
        var server = new IPEndPoint(IPAddress.Loopback, host.Port);
        using var flood = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        flood.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.5"), 0));
        var hello = new byte[SealWire.FirstHelloBytes];
        hello[0] = SealWire.Hello;
        hello[1] = SealWire.Version;
        // Requests that skip the cookie, as a client of today's protocol on the bare library would send them, from
        // addresses of their own: before the envelope these held the unanswered places.
        var skipping = Enumerable.Range(1, 10).Select(i => new RawConnections($"127.0.6.{i}", host.Port, 3, sealedEnvelope: false)).ToList();
        using var player = Loopback.Client();
        var sent = 0;
        player.Connect(Loopback.Settings(host.Port), "1");
        Loopback.Pump(() =>
        {
            // A few hundred a second, each a new key share, as from a new host.
            for (var i = 0; i < 5 && sent < 2000; i++, sent++)
            {
                RandomNumberGenerator.Fill(hello.AsSpan(2, SealWire.KeyShareBytes));
                flood.SendTo(hello, server);
            }
            skipping.ForEach(s => s.Pump());
            // The server answers on its own thread: the last hellos sent may not have been read yet.
            return player.IsConnected && sent >= 300 && host.SealCounters.Cookies >= 300;
        }, player);

        Assert.True(player.IsConnected);
        Assert.Equal(0, skipping.Sum(s => s.Connected));
        skipping.ForEach(s => s.Dispose());
        Assert.Equal(1, host.Server.ClientCount);
        Assert.InRange(host.SealCounters.Cookies, 300, sent + 10);
        // One session: the player's. The flood's answers went unechoed and left nothing.
        Assert.Equal(1, host.SealCounters.Sessions);
        Assert.True(host.SealCounters.Strays >= 30);
    }

    [Fact]
    public void AnOlderClient_IsRefusedWithTheReason_AndABareRequestOfTodaysProtocol_IsNotAnswered()
    {
        using var host = Loopback.StartServer();
        var (code, message) = Refusal(host.Port, (byte)(PlexonInfo.ProtocolVersion - 1));
        Assert.Equal(RefusalCode.ProtocolMismatch, code);
        Assert.Contains($"is not this server's {PlexonInfo.ProtocolVersion}", message);
        Assert.Equal(1, host.SealCounters.OlderClients);

        // Seen and dropped; then a player's whole handshake, by when an answer to it would have come.
        using var player = Loopback.Client();
        Assert.Null(Refusal(host.Port, PlexonInfo.ProtocolVersion, () =>
        {
            if (host.SealCounters.Strays == 0)
            {
                return false;
            }
            if (player.State == ClientState.Disconnected)
            {
                player.Connect(Loopback.Settings(host.Port), "1");
            }
            player.Service();
            return player.IsConnected;
        }).Code);
        Assert.Equal(1, host.Server.ClientCount);
    }

    /// <summary>How the server closed a bare library client's request; a null code when nothing came in the time.</summary>
    private static (RefusalCode? Code, string Message) Refusal(int port, byte protocol, Func<bool>? giveUp = null)
    {
        var listener = new EventBasedLiteNetListener();
        (RefusalCode? Code, string Message) result = (null, "");
        var closed = false;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            closed = true;
            if (info.Reason == DisconnectReason.ConnectionRejected)
            {
                var refusal = Handshake.ReadRefusal(info.AdditionalData.PeekRemainingBytesSpan());
                result = (refusal.Code, refusal.Message);
            }
        };
        var manager = new LiteNetManager(listener) { AutoRecycle = true, IPv6Enabled = false };
        Assert.True(manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            var writer = new PlexonWriter();
            new Handshake(protocol, "test", "1").Write(writer);
            manager.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.WrittenSpan);
            var clock = Stopwatch.StartNew();
            while (!closed && giveUp?.Invoke() != true)
            {
                Assert.True(clock.Elapsed < Loopback.Deadline, "not reached before the deadline");
                manager.ManualUpdate(1);
                manager.PollEvents();
                Thread.Sleep(1);
            }
            return result;
        }
        finally
        {
            manager.Stop(false);
        }
    }
}
