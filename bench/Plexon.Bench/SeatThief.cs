using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Bench;

/// <summary>
/// A stranger who presents held places that are not its own: connection requests that name the good clients' room
/// with guessed seats and secrets, through the envelope as a real client would, a few a second from fresh ports.
/// Each must be refused without a player place.
/// </summary>
internal sealed class SeatThief(int port, string gameVersion, int perSecond = 20) : Attacker
{
    private long _tries;
    private long _refused;
    private long _admitted;

    public override string Name => "seat thief";

    public override string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{_tries:N0} requests with stolen-looking seats: {_refused:N0} refused, {_admitted:N0} admitted");

    protected override void Run()
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var open = new List<LiteNetManager>();
        var next = Now;
        try
        {
            while (Running)
            {
                if (Now >= next)
                {
                    next += Ticks(1000.0 / perSecond);
                    var listener = new EventBasedLiteNetListener();
                    listener.PeerDisconnectedEvent += (_, info) =>
                    {
                        if (info.Reason == DisconnectReason.ConnectionRejected) Interlocked.Increment(ref _refused);
                    };
                    listener.PeerConnectedEvent += _ => Interlocked.Increment(ref _admitted);
                    var manager = new LiteNetManager(listener, new ClientSealLayer()) { AutoRecycle = true, IPv6Enabled = false };
                    manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
                    var writer = new PlexonWriter();
                    new Handshake(PlexonInfo.ProtocolVersion, SoakServer.ApplicationId, gameVersion, "soak", Random.Shared.NextInt64(1, long.MaxValue),
                        RandomNumberGenerator.GetBytes(Handshake.SeatSecretBytes)).Write(writer);
                    manager.Connect(server, writer.WrittenSpan);
                    open.Add(manager);
                    _tries++;
                }
                foreach (var manager in open)
                {
                    manager.PollEvents();
                    manager.ManualUpdate(1);
                }
                // A request lives a few seconds at most: refused, or given up by the library.
                while (open.Count > 4 * perSecond)
                {
                    open[0].Stop(false);
                    open.RemoveAt(0);
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            foreach (var manager in open)
            {
                manager.Stop(false);
            }
        }
    }
}
