using System.Diagnostics;
using System.Globalization;
using System.Net;
using Plexon.Transport;

namespace Plexon.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> on a UDP port: one or more loops (<see cref="ServerSettings.RelayThreads"/>) that
/// poll, relay and flush, the first on the calling thread (<see cref="Run"/>) or on a thread of its own
/// (<see cref="StartBackground"/>), the others on threads of their own. The loops take turns at the room logic under
/// one lock; each sends its own clients' datagrams outside it. The log callback is called on a log thread of the
/// host's own, one line at a time, so a slow log never holds up the relay.
/// </summary>
public sealed class ServerHost : IDisposable
{
    /// <summary>
    /// Longest wait for traffic with nobody connected: how often pending time-outs run then. With clients the loop
    /// wakes at every send interval, as resends and acknowledgements go out then.
    /// </summary>
    internal const int IdleWaitMilliseconds = 100;

    /// <summary>Events between two sends from which a loop counts as busy and keeps time instead of waking for each.</summary>
    private const int BusyEvents = 4;

    /// <summary>The name of the first loop's thread when it runs in the background, and the start of the others': how benchmarks find their CPU time.</summary>
    public const string ThreadName = "Plexon server";

    private readonly LiteNetServerTransport _transport;
    private readonly LogQueue _logQueue;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _logic = new();
    // One cache line per loop's figure, so that loops writing theirs do not slow each other.
    private const int Stride = 8;
    private readonly long[] _loopAllocated;
    private readonly long[] _loopBusyTicks;
    private Thread? _thread;
    private int _stopped;
    private int _started;

    private ServerHost(ServerSettings settings, LiteNetServerTransport transport, Action<string> log)
    {
        Settings = settings;
        _transport = transport;
        _logQueue = new LogQueue(log, settings.LogQueueLines);
        _log = _logQueue.Add;
        _loopAllocated = new long[transport.Loops * Stride];
        _loopBusyTicks = new long[transport.Loops * Stride];
        Directory = settings.RedisEndpoint is null
            ? new LocalRoomDirectory()
            : new RedisRoomDirectory(settings.RedisEndpoint, settings.DirectoryEntryMs, settings.RandomJoinWaitMs, _log);
        Server = new RoomServer(settings, transport, _log, directory: Directory) { HoldFrames = true };
    }

    /// <summary>Where this process's rooms are listed: its own, or a directory shared with other processes.</summary>
    public IRoomDirectory Directory { get; }

    public ServerSettings Settings { get; }

    /// <summary>The room logic; touch it only from the loops' threads.</summary>
    public RoomServer Server { get; }

    public int Port => _transport.Port;

    /// <summary>Loops, each a thread and a socket on the port.</summary>
    public int RelayThreads => _transport.Loops;

    /// <summary>Where clients from other processes are sent to reach this one.</summary>
    public string PublicAddress => Settings.PublicAddress ?? (Settings.BindAddress == "0.0.0.0" ? "127.0.0.1" : Settings.BindAddress);

    public bool IsRunning => Volatile.Read(ref _stopped) == 0;

    /// <summary>Bytes allocated on the loops' threads since they started; how benchmarks see allocation per relayed message.</summary>
    public long LoopAllocatedBytes => Sum(_loopAllocated);

    /// <summary>Stopwatch ticks the loops spent polling, relaying and sending, not waiting, added up: how benchmarks see their load.</summary>
    public long LoopBusyTicks => Sum(_loopBusyTicks);

    /// <summary>What the datagram envelope turned away and let in, summed over the relay loops.</summary>
    public SealCounters SealCounters => _transport.SealCounters;

    /// <summary>Log lines dropped because the log did not keep up.</summary>
    public long DroppedLogLines => _logQueue.Dropped;

    /// <summary>Binds the port; false when it is already taken (another server answers there).</summary>
    public static bool TryStart(ServerSettings settings, Action<string>? log, out ServerHost? host)
    {
        if (!IPAddress.TryParse(settings.BindAddress, out var address))
        {
            throw new ArgumentException($"'{settings.BindAddress}' is not an IPv4 address.", nameof(settings));
        }
        // The server's own messages are longer than a client's when a room lists many players.
        var largestMessage = Math.Max(settings.MaxMessageBytes, 5 * settings.MaxPlayers) + 256;
        if (!LiteNetServerTransport.TryStart(address, settings.Port, settings.DisconnectTimeoutMs, largestMessage, Math.Max(1, settings.RelayThreads), out var transport))
        {
            host = null;
            return false;
        }
        host = new ServerHost(settings, transport!, log ?? (_ => { }));
        return true;
    }

    public void StartBackground()
    {
        if (_thread is not null)
        {
            throw new InvalidOperationException("The server is already running.");
        }
        _thread = new Thread(() => Run(_stop.Token)) { IsBackground = true, Name = ThreadName };
        _thread.Start();
    }

    /// <summary>Runs the loops until the token or <see cref="Stop"/> ends them, then closes every connection.</summary>
    public void Run(CancellationToken token)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            throw new InvalidOperationException("The server loop is already running.");
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, _stop.Token);
        var loops = _transport.Loops;
        _log($"Plexon server listening on {Settings.BindAddress}:{Port} (UDP), {loops} relay thread{(loops == 1 ? "" : "s")}");
        Directory.Start(PublicAddress, Port);
        var others = new Thread[loops - 1];
        try
        {
            for (var i = 1; i < loops; i++)
            {
                var loop = i;
                others[i - 1] = new Thread(() => Loop(loop, linked)) { IsBackground = true, Name = $"{ThreadName} {i + 1}" };
                others[i - 1].Start();
            }
            Loop(0, linked);
        }
        finally
        {
            linked.Cancel();
            foreach (var other in others)
            {
                other?.Join();
            }
            lock (_logic)
            {
                Server.Shutdown();
            }
            _transport.Flush();
            Directory.Dispose();
            _transport.Dispose();
            Volatile.Write(ref _stopped, 1);
            _log("Plexon server stopped");
            _logQueue.Dispose();
        }
    }

    private void Loop(int loop, CancellationTokenSource stop)
    {
        var token = stop.Token;
        var statusTicks = loop == 0 ? (long)(Settings.StatusIntervalSeconds * Stopwatch.Frequency) : 0;
        var nextStatus = Stopwatch.GetTimestamp() + statusTicks;
        var lastIn = 0L;
        var lastOut = 0L;
        var lastDropped = 0L;
        var lastForged = 0L;
        var lastCookies = 0L;
        var interval = Stopwatch.Frequency * Math.Max(0, Settings.SendIntervalMs) / 1000;
        var idleWait = Stopwatch.Frequency * IdleWaitMilliseconds / 1000;
        var nextSend = Stopwatch.GetTimestamp();
        var events = 0;
        var busy = false;
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            while (!token.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                var sent = false;
                // A busy loop keeps time rather than waking for every datagram: what comes in between two sends
                // would wait for the second anyway, and taking it all in just before costs one wake-up, and one
                // turn at the logic, instead of one per datagram. A quiet one takes each message at once, so what
                // it relays to another loop's clients is there for that loop's next send too.
                var timed = interval > 0 && busy && _transport.LoopHasPeers(loop);
                var due = started >= nextSend;
                try
                {
                    if (due || !timed)
                    {
                        // Before a send it reads what has come, for up to one interval; the send waits no longer than that.
                        events += _transport.Poll(loop, Server, _logic, due ? started + Math.Max(interval, Stopwatch.Frequency / 1000) : 0);
                    }
                    if (Server.TakeFlushWanted(loop) && !due)
                    {
                        _transport.Flush(loop);
                    }
                    // Sends, resends, acknowledgements and time-outs at the interval, not on every receive: each
                    // pass over the peers costs, and what is due to a peer meanwhile goes in one datagram. The
                    // frames are handed to the transport under the lock; it makes its calls outside it.
                    if (due)
                    {
                        lock (_logic)
                        {
                            Server.SendFrames(loop);
                        }
                        _transport.Flush(loop);
                        sent = true;
                        (busy, events) = (events >= BusyEvents, 0);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The room logic catches its own faults; one of the transport's must not end the server either.
                    Interlocked.Increment(ref Server.Counters.HandlerFaults);
                    _log($"the transport failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}; serving on");
                }
                var now = Stopwatch.GetTimestamp();
                if (sent)
                {
                    nextSend += interval;
                    // A tick that took longer than the interval is followed by the next at once, not by a whole
                    // interval asleep: that sleep left the thread idle a third of the time while its socket
                    // overflowed. Never more than one at once, so a stall is not followed by a burst of catching up.
                    if (nextSend <= now)
                    {
                        nextSend = now;
                    }
                }
                Volatile.Write(ref _loopBusyTicks[loop * Stride], _loopBusyTicks[loop * Stride] + now - started);
                Volatile.Write(ref _loopAllocated[loop * Stride], GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
                if (statusTicks > 0 && now >= nextStatus)
                {
                    var seconds = Settings.StatusIntervalSeconds;
                    lock (_logic)
                    {
                        var c = Server.Counters;
                        var seal = _transport.SealCounters;
                        _log(string.Create(CultureInfo.InvariantCulture,
                            $"status: {Server.ClientCount} clients, {Server.RoomCount} rooms, {(c.MessagesIn - lastIn) / seconds:0} msg/s in, {(c.MessagesOut - lastOut) / seconds:0} msg/s out, {c.Dropped - lastDropped} dropped, {Server.PendingCount} unanswered, {seal.Forged - lastForged} forged, {seal.Cookies - lastCookies} cookies, {DroppedLogLines} log lines lost, {_transport.Loops} relay threads; {Directory.Describe()}"));
                        (lastIn, lastOut, lastDropped, lastForged, lastCookies) = (c.MessagesIn, c.MessagesOut, c.Dropped, seal.Forged, seal.Cookies);
                    }
                    nextStatus += statusTicks;
                }
                // With nobody connected it waits on the socket, long, so an idle server costs nothing and a
                // newcomer is answered at once. With no interval it sends after every receive and waits on the
                // socket a millisecond at most, for resends (and for what another loop's clients sent to this one's).
                var hasPeers = _transport.LoopHasPeers(loop);
                var until = !hasPeers ? Math.Max(nextSend, now + idleWait) : interval > 0 ? nextSend : now + Stopwatch.Frequency / 1000;
                if (statusTicks > 0)
                {
                    until = Math.Min(until, nextStatus);
                }
                // A directory answer does not wake the socket: while one is awaited, or its frames wait for their
                // loop, look every millisecond.
                if (Server.DirectoryRequests > 0 || Server.FlushWanted)
                {
                    until = Math.Min(until, now + Stopwatch.Frequency / 1000);
                }
                var wait = until - now;
                if (wait > 0 && interval > 0 && busy && hasPeers)
                {
                    // Whole milliseconds, rounded up: a sleep cut short would only come round to sleep again.
                    Thread.Sleep((int)Math.Min((wait * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency, int.MaxValue));
                }
                else if (wait > 0)
                {
                    _transport.WaitForTraffic(loop, (int)Math.Min(wait * 1_000_000 / Stopwatch.Frequency, int.MaxValue));
                }
            }
        }
        finally
        {
            // One loop that ends, however, ends them all: the others' clients would be left unserved.
            stop.Cancel();
        }
    }

    private static long Sum(long[] values)
    {
        var total = 0L;
        for (var i = 0; i < values.Length; i++)
        {
            total += Volatile.Read(ref values[i]);
        }
        return total;
    }

    /// <summary>Ends the loop and waits for it to close the connections.</summary>
    public void Stop()
    {
        _stop.Cancel();
        if (_thread is not null && _thread != Thread.CurrentThread)
        {
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    public void Dispose()
    {
        Stop();
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            Directory.Dispose();
            _transport.Dispose();
            Volatile.Write(ref _stopped, 1);
            _logQueue.Dispose(TimeSpan.Zero);
        }
    }
}
