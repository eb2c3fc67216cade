using System.Net;
using LiteNetLib;

namespace Plexon.Tests.Support;

/// <summary>
/// Connection requests as an attacker sends them: each from a socket (a source port) of its own on the given
/// loopback address, each with a valid handshake, and nothing said after it.
/// </summary>
public sealed class RawConnections : IDisposable
{
    private readonly List<LiteNetManager> _managers = [];

    public RawConnections(string fromAddress, int serverPort, int count)
    {
        var writer = new PlexonWriter();
        new Handshake(PlexonInfo.ProtocolVersion, "test", "1").Write(writer);
        var target = new IPEndPoint(IPAddress.Loopback, serverPort);
        for (var i = 0; i < count; i++)
        {
            var manager = new LiteNetManager(new EventBasedLiteNetListener()) { AutoRecycle = true, IPv6Enabled = false };
            Assert.True(manager.StartInManualMode(IPAddress.Parse(fromAddress), IPAddress.IPv6Any, 0));
            manager.Connect(target, writer.WrittenSpan);
            manager.ManualUpdate(1);
            _managers.Add(manager);
        }
    }

    public void Dispose()
    {
        foreach (var manager in _managers)
        {
            manager.Stop(false);
        }
    }
}
