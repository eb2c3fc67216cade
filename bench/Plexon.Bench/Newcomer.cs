using System.Diagnostics;
using System.Globalization;

namespace Plexon.Bench;

/// <summary>
/// A player arriving while the attack runs: it connects and joins a random room, tries again a second after each
/// refusal, and leaves once in. What an attack that fills the server costs real players shows here.
/// </summary>
internal sealed class Newcomer(int port, string gameVersion)
{
    private readonly List<string> _refusals = [];
    private Thread? _thread;
    private volatile bool _running;
    private double _joinedAfter = double.NaN;
    private int _attempts;

    public void Start()
    {
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "newcomer" };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        _thread?.Join(TimeSpan.FromSeconds(10));
    }

    public string Describe()
    {
        var refused = _refusals.Count == 0 ? "" : $"; refused {_refusals.Count} time(s), first: {_refusals[0]}";
        return double.IsNaN(_joinedAfter)
            ? string.Create(CultureInfo.InvariantCulture, $"a new player never got into a room in {_attempts} attempt(s){refused}")
            : string.Create(CultureInfo.InvariantCulture, $"a new player was in a room {_joinedAfter:0} ms after it first tried, at attempt {_attempts}{refused}");
    }

    private void Run()
    {
        // A newcomer is a host of its own, not one more socket of the attacking host.
        var address = new System.Net.IPAddress([127, 2, 0, 1]);
        using var client = new PlexonClient(new PlexonClientOptions
        {
            AllowEmbeddedServer = false,
            TransportFactory = () => new Plexon.Transport.LiteNetClientTransport(5000, address),
        });
        var settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = SoakServer.ApplicationId };
        var clock = Stopwatch.StartNew();
        var retryAt = TimeSpan.Zero;
        client.ConnectedToMaster += () => client.JoinRandomRoom();
        client.JoinRandomFailed += failure => _refusals.Add($"no room: {failure}");
        client.JoinedRoom += _ => _joinedAfter = clock.Elapsed.TotalMilliseconds;
        client.Disconnected += (cause, message) =>
        {
            _refusals.Add($"{cause} \"{message}\"");
            retryAt = clock.Elapsed + TimeSpan.FromSeconds(1);
        };
        while (_running && double.IsNaN(_joinedAfter))
        {
            if (client.State == ClientState.Disconnected && clock.Elapsed >= retryAt)
            {
                _attempts++;
                client.Connect(settings, gameVersion);
            }
            client.Service();
            Thread.Sleep(2);
        }
        client.Disconnect();
    }
}
