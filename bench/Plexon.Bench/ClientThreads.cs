/*
 * Drives a set of load clients from background threads. The constructor deals the clients out,
 * gives each thread's share one LatencyRecorder and starts the threads, which first start their
 * clients and then service them in turn until Stop. A client and its recorder are used by one
 * thread only, so neither needs a lock for servicing.
 */
namespace Plexon.Bench;

/// <summary>Services the clients from a few threads, each owning a fixed share, until stopped.</summary>
internal sealed class ClientThreads
{
    private readonly List<Thread> _threads = [];
    private volatile bool _running = true;

    private readonly int _framesPerSecond;

    /// <summary>With <paramref name="framesPerSecond"/> above 0 each client is serviced once per frame, as the game does; 0 services without pause.</summary>
    public ClientThreads(IReadOnlyList<ILoadClient> clients, int threadCount, int framesPerSecond)
    {
        _framesPerSecond = framesPerSecond;
        for (var t = 0; t < threadCount; t++)
        {
            var recorder = new LatencyRecorder();
            Recorders.Add(recorder);
            var share = new List<ILoadClient>();
            // Dealt out by stride: with 10 clients and 4 threads, thread 1 gets clients 1, 5 and
            // 9. The recorder is set here, before any thread runs, so that a client has it from
            // its first message.
            for (var i = t; i < clients.Count; i += threadCount)
            {
                clients[i].Recorder = recorder;
                share.Add(clients[i]);
            }
            _threads.Add(new Thread(() => Loop(share)) { IsBackground = true, Name = $"clients {t}" });
        }
        foreach (var thread in _threads)
        {
            thread.Start();
        }
    }

    public List<LatencyRecorder> Recorders { get; } = [];

    public long Received => Recorders.Sum(r => r.Count);

    public void Stop()
    {
        _running = false;
        foreach (var thread in _threads)
        {
            // Returns once each thread has finished the pass or sleep it is in, after which the
            // recorders no longer change through these clients.
            thread.Join();
        }
    }

    private void Loop(List<ILoadClient> share)
    {
        foreach (var client in share)
        {
            client.Start();
        }
        // Length of a frame in Stopwatch ticks; 0 means passes follow each other without a pause.
        var frame = _framesPerSecond > 0 ? System.Diagnostics.Stopwatch.Frequency / _framesPerSecond : 0;
        var next = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_running)
        {
            for (var i = 0; i < share.Count; i++)
            {
                share[i].Service();
            }
            if (frame == 0)
            {
                continue;
            }
            // Counted from the last due time and not from now, so the time a pass takes does not
            // lower the rate.
            next += frame;
            var wait = next - System.Diagnostics.Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
            }
            else
            {
                // A pass that overran starts the schedule afresh: with 10 ms frames, one that took
                // 25 ms is followed at once by the next, due at 25, and the missed frames are not
                // made up.
                next = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
    }
}
