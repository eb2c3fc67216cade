using System.Diagnostics;
using Plexon.Protocol;

namespace Plexon.Bench;

/// <summary>
/// An accomplice within every limit: a room of its own holding many views with large values, which the server
/// sends to each player who joins it. Views are spawned a few at a time, under the message rate.
/// </summary>
internal sealed class HeavyRoom : IViewObserver
{
    public const int Views = 100;
    public const int ValueBytes = 4000;
    private const int SpawnsPerStep = 5;
    private static readonly long StepInterval = Stopwatch.Frequency / 10;
    private readonly PlexonClient _client;
    private readonly byte[] _value = new byte[ValueBytes];
    private long _nextStep;

    public HeavyRoom(int port, string gameVersion, System.Net.IPAddress host)
    {
        _client = new PlexonClient(new PlexonClientOptions
        {
            AllowEmbeddedServer = false,
            TransportFactory = () => new Plexon.Transport.LiteNetClientTransport(5000, host),
        });
        Random.Shared.NextBytes(_value);
        _client.JoinRandomFailed += _ => _client.CreateRoom("soak-heavy", new RoomOptions { MaxPlayers = 4 });
        _client.ConnectedToMaster += () => _client.JoinRandomRoom();
        _client.Connect(new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId }, gameVersion);
    }

    public int Spawned { get; private set; }

    public void Service()
    {
        _client.Service();
        var now = Stopwatch.GetTimestamp();
        if (!_client.InRoom || Spawned >= Views || now < _nextStep)
        {
            return;
        }
        _nextStep = now + StepInterval;
        for (var i = 0; i < SpawnsPerStep && Spawned < Views; i++, Spawned++)
        {
            _client.Spawn("soak/heavy", default, System.Numerics.Quaternion.Identity).Observe(this);
        }
    }

    // The same value at every tick: sent once, then kept by the server for every joiner.
    public void WriteView(PlexonWriter writer) => writer.WriteBytes(_value);

    public void ReadView(ref PlexonReader reader)
    {
    }

    public void Dispose() => _client.Dispose();
}
