using Plexon.Protocol;

namespace Plexon.Bench;

/// <summary>A real <see cref="PlexonClient"/> whose one view writes the 60-byte payload at every tick.</summary>
internal sealed class PlexonLoadClient : ILoadClient, IViewObserver
{
    private readonly byte[] _payload = new byte[Payload.Size];
    private int _sequence;

    public PlexonLoadClient(int rate)
    {
        Client = new PlexonClient(new PlexonClientOptions { SerializationRate = rate, DisconnectTimeoutMs = 15000 });
        Client.ViewSpawned += view => view.Observe(this);
    }

    public PlexonClient Client { get; }

    /// <summary>The client's own view; it starts writing at <see cref="Start"/>.</summary>
    public NetworkView? View { get; set; }

    public void Start()
    {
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
