namespace Plexon.Tests.Support;

/// <summary>
/// A server and its clients on one <see cref="LocalNetwork"/>, stepped in rounds on the test's thread with a manual
/// clock: each round polls the server once, then services every client once.
/// </summary>
public sealed class LocalRig : IDisposable
{
    public const int Port = 7000;

    private readonly LocalNetwork _network = new();
    private readonly List<PlexonClient> _clients = [];

    /// <param name="log">Sees each server line after <see cref="ServerLog"/> has it; a test's sink may throw.</param>
    public LocalRig(ServerSettings? settings = null, Action<string>? log = null)
    {
        ServerTransport = _network.Listen(Port);
        Server = new RoomServer(settings ?? new ServerSettings(), ServerTransport, line =>
        {
            ServerLog.Add(line);
            log?.Invoke(line);
        }, Time);
    }

    public ManualTime Time { get; } = new();

    public LocalServerTransport ServerTransport { get; }

    public RoomServer Server { get; }

    public List<string> ServerLog { get; } = [];

    public Dictionary<PlexonClient, LocalClientTransport> Transports { get; } = [];

    public PlexonClient NewClient(int serializationRate = 10)
    {
        PlexonClient? client = null;
        client = new PlexonClient(new PlexonClientOptions
        {
            Time = Time,
            SerializationRate = serializationRate,
            TransportFactory = () => Transports[client!] = _network.CreateClient(),
        });
        _clients.Add(client);
        return client;
    }

    /// <summary>A client connected to the master with the given version and application id.</summary>
    public PlexonClient Connected(string version = "1", string applicationId = "test")
    {
        var client = NewClient();
        client.Connect(Settings(applicationId), version);
        RunUntil(() => client.IsConnected || client.State == ClientState.Disconnected);
        return client;
    }

    /// <summary>A connected client that joined a random room, creating one (with the options) when none was free.</summary>
    public PlexonClient InRoom(string version = "1", RoomOptions? options = null)
    {
        var client = Connected(version);
        client.JoinRandomFailed += _ => client.CreateRoom(null, options);
        client.JoinRandomRoom();
        RunUntil(() => client.State is ClientState.InRoom or ClientState.ConnectedToMaster);
        return client;
    }

    public static ConnectionSettings Settings(string applicationId = "test") =>
        new() { ServerAddress = "local", Port = Port, ApplicationId = applicationId };

    public void Round()
    {
        ServerTransport.Poll(Server);
        foreach (var client in _clients)
        {
            client.Service();
        }
    }

    public void Run(int rounds = 4)
    {
        for (var i = 0; i < rounds; i++)
        {
            Round();
        }
    }

    /// <summary>Rounds until the condition holds; fails after a bounded number.</summary>
    public void RunUntil(Func<bool> condition, int maxRounds = 50)
    {
        for (var i = 0; i < maxRounds; i++)
        {
            if (condition())
            {
                return;
            }
            Round();
        }
        Assert.True(condition(), $"not reached in {maxRounds} rounds");
    }

    /// <summary>Advances the clock by one serialisation interval and lets the tick's messages arrive.</summary>
    public void Tick(int rate = 10)
    {
        Time.Advance(TimeSpan.FromSeconds(1.0 / rate));
        Run(3);
    }

    /// <summary>Sends bytes from a client as they are, past every check the client itself makes.</summary>
    public void SendRaw(PlexonClient client, ReadOnlySpan<byte> bytes) => Transports[client].SendRaw(bytes);

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }
}
