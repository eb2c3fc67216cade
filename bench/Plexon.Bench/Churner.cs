using System.Diagnostics;

namespace Plexon.Bench;

/// <summary>A real client that joins a random room of its version and leaves it again as soon as it is in, at most fifty times a second.</summary>
internal sealed class Churner
{
    private static readonly long JoinInterval = Stopwatch.Frequency / 50;
    private readonly PlexonClient _client;
    private readonly ConnectionSettings _settings;
    private readonly string _gameVersion;
    private bool _wantsRoom;
    private bool _wantsOut;
    private long _reconnectAt;
    private long _nextJoin;

    /// <param name="host">The loopback address it speaks from: an accomplice is a host of its own, beside the
    /// join-replayer that holds its own address's unanswered places.</param>
    public Churner(int port, string gameVersion, System.Net.IPAddress host)
    {
        _client = new PlexonClient(new PlexonClientOptions
        {
            AllowEmbeddedServer = false,
            TransportFactory = () => new Plexon.Transport.LiteNetClientTransport(5000, host),
        });
        _settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId };
        _gameVersion = gameVersion;
        _client.ConnectedToMaster += () => _wantsRoom = true;
        _client.JoinRandomFailed += _ => _wantsRoom = true;
        _client.JoinedRoom += _ =>
        {
            Joins++;
            _wantsOut = true;
        };
        _client.LeftRoom += () => _wantsRoom = true;
        _client.Disconnected += (_, _) =>
        {
            Lost++;
            _reconnectAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        };
        _client.Connect(_settings, gameVersion);
    }

    public long Joins { get; private set; }

    /// <summary>Connections refused or lost.</summary>
    public long Lost { get; private set; }

    public void Service()
    {
        _client.Service();
        var now = Stopwatch.GetTimestamp();
        if (_wantsOut && _client.InRoom)
        {
            _wantsOut = !_client.LeaveRoom();
        }
        else if (_wantsRoom && _client.IsConnected && !_client.InRoom && now >= _nextJoin)
        {
            _wantsRoom = !_client.JoinRandomRoom();
            _nextJoin = now + JoinInterval;
        }
        else if (_client.State == ClientState.Disconnected && now >= _reconnectAt)
        {
            _client.Connect(_settings, _gameVersion);
        }
    }

    public void Dispose() => _client.Dispose();
}
