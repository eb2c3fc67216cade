using System.Globalization;
using Plexon.Protocol;

namespace Plexon.Bench;

/// <summary>
/// One simulated player of the cluster benchmark: a real <see cref="PlexonClient"/> from a loopback address of its own,
/// whose one view writes the 60-byte payload at every tick, and which knows the server port it ended on after any
/// redirect, so its figures go to the process that carried them.
/// </summary>
internal sealed class ClusterPlayer : IViewObserver, IDisposable
{
    private readonly byte[] _payload = new byte[Payload.Size];
    private int _sequence;

    public ClusterPlayer(int rate, int index, int firstPort, int roomSize)
    {
        var address = new System.Net.IPAddress([127, (byte)(1 + index / 62_500), (byte)(index / 250 % 250), (byte)(index % 250 + 1)]);
        Port = firstPort;
        Client = new PlexonClient(new PlexonClientOptions
        {
            SerializationRate = rate,
            DisconnectTimeoutMs = 15000,
            TransportFactory = () => new Plexon.Transport.LiteNetClientTransport(15000, address),
        });
        Client.ViewSpawned += view => view.Observe(this);
        Client.JoinRandomFailed += _ => Client.CreateRoom(null, new RoomOptions { MaxPlayers = roomSize });
        Client.JoinedRoom += _ => View = Client.Spawn("bench/player", default, System.Numerics.Quaternion.Identity);
        Client.Log += OnLog;
    }

    public PlexonClient Client { get; }

    /// <summary>The port of the server process holding this player's room.</summary>
    public int Port { get; private set; }

    public NetworkView? View { get; private set; }

    /// <summary>Views written inside the measured window.</summary>
    public long Sent { get; private set; }

    /// <summary>Where receipts are timed; set by the thread that services this player.</summary>
    public ClusterRecorder? Recorder { get; set; }

    public void Start()
    {
        View?.Observe(this);
        Client.SetTickPhase(Random.Shared.NextDouble());
    }

    public void WriteView(PlexonWriter writer)
    {
        if (ClusterRecorder.InWindow(Payload.Fill(_payload, ++_sequence)))
        {
            Sent++;
        }
        writer.WriteBytes(_payload);
    }

    public void ReadView(ref PlexonReader reader) => Recorder?.Record(Payload.SentAt(reader.RemainingSpan));

    // The client tells of a redirect only in its log: "room 'R' is on HOST:PORT; joining it there".
    private void OnLog(string line)
    {
        var end = line.IndexOf("; joining it there", StringComparison.Ordinal);
        var colon = end < 0 ? -1 : line.LastIndexOf(':', end);
        if (colon > 0 && int.TryParse(line.AsSpan(colon + 1, end - colon - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var port))
        {
            Port = port;
        }
    }

    public void Dispose() => Client.Dispose();
}
