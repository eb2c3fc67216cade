using Plexon.Protocol;

namespace Plexon.Bench;

/// <summary>A real <see cref="PlexonClient"/> whose one view writes the 60-byte payload at every tick.</summary>
internal sealed class PlexonLoadClient : ILoadClient, IViewObserver
{
    private readonly byte[] _payload = new byte[Payload.Size];
    private int _sequence;

    /// <param name="index">Picks the client's own loopback address (127.1.x.y), as every real player comes from a
    /// host of its own and the server caps the connections of one address.</param>
    /// <param name="shareAddress">Lets an attacker bind the client's own address and port, to forge its datagrams.</param>
    public PlexonLoadClient(int rate, int index, bool shareAddress = false)
    {
        var address = new System.Net.IPAddress([127, 1, (byte)(index / 250), (byte)(index % 250 + 1)]);
        Address = address;
        Client = new PlexonClient(new PlexonClientOptions
        {
            SerializationRate = rate,
            DisconnectTimeoutMs = 15000,
            TransportFactory = () => Transport = new Plexon.Transport.LiteNetClientTransport(15000, address, shareAddress),
        });
        Client.ViewSpawned += view => view.Observe(this);
    }

    public PlexonClient Client { get; }

    public System.Net.IPAddress Address { get; }

    /// <summary>The transport of the client's current connection.</summary>
    public Plexon.Transport.LiteNetClientTransport? Transport { get; private set; }

    public bool Connected => Client.IsConnected;

    /// <summary>The client's own view; it starts writing at <see cref="Start"/>.</summary>
    public NetworkView? View { get; set; }

    public void Start()
    {
        // A pose-like payload: the newest one is all that matters.
        if (View is { } view) view.ValuesSupersede = true;
        View?.Observe(this);
        Client.SetTickPhase(Random.Shared.NextDouble());
    }

    public LatencyRecorder? Recorder { get; set; }

    public void Service() => Client.Service();

    public void WriteView(PlexonWriter writer)
    {
        Recorder?.RecordSend(Payload.Fill(_payload, ++_sequence));
        writer.WriteBytes(_payload);
    }

    public void ReadView(ref PlexonReader reader) => Recorder?.Record(Payload.SentAt(reader.RemainingSpan));

    public void Dispose() => Client.Dispose();
}
