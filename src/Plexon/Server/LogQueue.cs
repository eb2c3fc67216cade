using System.Collections.Concurrent;
using System.Globalization;

namespace Plexon.Server;

/// <summary>
/// Hands log lines to a writer thread of their own: a sink that blocks (a pipe read slowly, a full disk) holds up
/// that thread only, never the relay. The queue is bounded; a line that finds it full is dropped and counted, and
/// the count is written once there is room again.
/// </summary>
internal sealed class LogQueue : IDisposable
{
    private readonly Action<string> _sink;
    private readonly int _capacity;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly Thread _writer;
    private volatile bool _stopping;
    private int _count;
    private long _dropped;
    private long _droppedReported;
    private long _sinkFailures;

    public LogQueue(Action<string> sink, int capacity)
    {
        _sink = sink;
        _capacity = Math.Max(1, capacity);
        _writer = new Thread(Write) { IsBackground = true, Name = "Plexon server log" };
        _writer.Start();
    }

    /// <summary>Lines dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Lines whose sink threw.</summary>
    public long SinkFailures => Interlocked.Read(ref _sinkFailures);

    public void Add(string line)
    {
        if (Interlocked.Increment(ref _count) > _capacity)
        {
            Interlocked.Decrement(ref _count);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _lines.Enqueue(line);
        _ready.Release();
    }

    /// <summary>Writes what is queued for at most the given time, then stops the writer.</summary>
    public void Dispose(TimeSpan drain)
    {
        _stopping = true;
        _ready.Release();
        _writer.Join(drain);
    }

    public void Dispose() => Dispose(TimeSpan.FromSeconds(2));

    private void Write()
    {
        while (true)
        {
            _ready.Wait();
            while (_lines.TryDequeue(out var line))
            {
                Interlocked.Decrement(ref _count);
                Emit(line);
                var dropped = Interlocked.Read(ref _dropped);
                if (dropped != _droppedReported)
                {
                    Emit(string.Create(CultureInfo.InvariantCulture, $"log: {dropped - _droppedReported} lines dropped (the log was not keeping up)"));
                    _droppedReported = dropped;
                }
            }
            if (_stopping)
            {
                return;
            }
        }
    }

    private void Emit(string line)
    {
        try
        {
            _sink(line);
        }
        catch (Exception)
        {
            // A failing sink loses its line, not the server.
            Interlocked.Increment(ref _sinkFailures);
        }
    }
}
