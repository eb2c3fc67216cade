using System.Net;
using LiteNetLib;
using Plexon.Protocol;

namespace Plexon.Tests.Support;

/// <summary>
/// Connections of the bare library from many ports of one address that send the room service's request and then
/// nothing of it: the attack of holding places without playing. Sealed, they complete the datagram envelope while
/// pumped; bare, they are what a client that skips the cookie sends.
/// </summary>
public sealed class RawConnections : IDisposable
{
    private readonly List<LiteNetManager> _managers = [];

    public RawConnections(string fromAddress, int serverPort, int count, bool sealedEnvelope = true, byte protocol = PlexonInfo.ProtocolVersion)
    {
        var writer = new PlexonWriter();
        new Handshake(protocol, "test", "1").Write(writer);
        var target = new IPEndPoint(IPAddress.Loopback, serverPort);
        for (var i = 0; i < count; i++)
        {
            var manager = new LiteNetManager(new EventBasedLiteNetListener(), sealedEnvelope ? new ClientSealLayer() : null)
            {
                AutoRecycle = true,
                IPv6Enabled = false,
            };
            Assert.True(manager.StartInManualMode(IPAddress.Parse(fromAddress), IPAddress.IPv6Any, 0));
            manager.Connect(target, writer.WrittenSpan);
            manager.ManualUpdate(1);
            _managers.Add(manager);
        }
    }

    /// <summary>Reads and sends for each connection: the library's side only, the room service's messages go unanswered.</summary>
    public void Pump()
    {
        foreach (var manager in _managers)
        {
            manager.PollEvents();
            manager.ManualUpdate(1);
        }
    }

    public int Connected => _managers.Count(m => m.ConnectedPeersCount > 0);

    public void Dispose()
    {
        foreach (var manager in _managers)
        {
            manager.Stop(false);
        }
    }
}
