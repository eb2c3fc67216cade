namespace Plexon.Bench;

/// <summary>A client the driving threads service over and over.</summary>
internal interface ILoadClient : IDisposable
{
    LatencyRecorder? Recorder { get; set; }

    bool Connected { get; }

    /// <summary>Begins sending at the tick rate; called on the thread that will service the client.</summary>
    void Start();

    void Service();
}
