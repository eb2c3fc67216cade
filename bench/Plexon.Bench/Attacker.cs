using System.Diagnostics;

namespace Plexon.Bench;

/// <summary>One attack on its own thread, paced and bounded: it stops when told or at its deadline, whichever is first.</summary>
internal abstract class Attacker
{
    private Thread? _thread;
    private volatile bool _running;
    private long _deadline;

    public abstract string Name { get; }

    /// <summary>What it sent, for the report.</summary>
    public abstract string Describe();

    public void Start(TimeSpan longest)
    {
        _deadline = Stopwatch.GetTimestamp() + (long)(longest.TotalSeconds * Stopwatch.Frequency);
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = Name };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        _thread?.Join(TimeSpan.FromSeconds(10));
    }

    protected bool Running => _running && Stopwatch.GetTimestamp() < _deadline;

    /// <summary>Attacks while <see cref="Running"/>, then closes what it opened.</summary>
    protected abstract void Run();

    /// <summary>A fresh UDP socket on loopback: a new source port.</summary>
    protected static System.Net.Sockets.Socket NewSocket()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram,
            System.Net.Sockets.ProtocolType.Udp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return socket;
    }

    protected static long Now => Stopwatch.GetTimestamp();

    protected static long Ticks(double milliseconds) => (long)(milliseconds * Stopwatch.Frequency / 1000);
}
