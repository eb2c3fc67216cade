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
    private readonly MemoryTrimmer _trimmer;
    private readonly int[] _trimWanted;
    private int _trimsLeft;
    private long _trims;
    private long _longestCollectTicks;
    private long _longestLoopTrimTicks;
    private Thread? _thread;
    private int _stopped;
    private int _started;

    private ServerHost(ServerSettings settings, LiteNetServerTransport transport, Action<string> log, TimeProvider trimClock)
    {
        _trimmer = new MemoryTrimmer(trimClock);
        _trimWanted = new int[transport.Loops * Stride];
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

    /// <summary>Trims done after a burst had ended, each with its one full collection.</summary>
    public long Trims => Interlocked.Read(ref _trims);

    /// <summary>The longest a trim's full collection held the server's threads.</summary>
    public TimeSpan LongestCollectPause => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _longestCollectTicks));

    /// <summary>The longest a loop spent trimming its buffers and pools.</summary>
    public TimeSpan LongestLoopTrim => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _longestLoopTrimTicks));

    /// <summary>Packets in the library's pools, all loops together; a rough figure, read off the loops' threads.</summary>
    internal long PooledPackets => _transport.PooledPackets;

    /// <summary>Bytes the loops' buffers and pools hold, all loops together; for tests, read off the loops' threads.</summary>
    internal long HeldBytes => Enumerable.Range(0, _transport.Loops).Sum(_transport.HeldBytes);

    /// <summary>Datagrams taken in so far, all loops together.</summary>
    internal long Intake => DatagramsIn();

    /// <summary>Log lines dropped because the log did not keep up.</summary>
    public long DroppedLogLines => _logQueue.Dropped;

    /// <summary>Binds the port; false when it is already taken (another server answers there).</summary>
    public static bool TryStart(ServerSettings settings, Action<string>? log, out ServerHost? host) =>
        TryStart(settings, log, TimeProvider.System, out host);

    /// <summary>As above, with the clock that tells when a burst has ended (for tests).</summary>
    internal static bool TryStart(ServerSettings settings, Action<string>? log, TimeProvider trimClock, out ServerHost? host)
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
        host = new ServerHost(settings, transport!, log ?? (_ => { }), trimClock);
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
                    // Once a second, on one loop: the rest of the time this costs a reading of the clock.
                    if (loop == 0 && _trimmer.SecondOver && _trimmer.Observe(DatagramsIn()))
                    {
                        BeginTrim();
                    }
                    if (Volatile.Read(ref _trimWanted[loop * Stride]) != 0)
                    {
                        TrimLoop(loop);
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

    private long DatagramsIn()
    {
        var total = 0L;
        for (var i = 0; i < _transport.Loops; i++)
        {
            total += _transport.DatagramsIn(i);
        }
        return total;
    }

    // A burst has ended: the logic's tables now, each loop its own buffers at its next turn (only its thread may),
    // and once the last has let go, one full collection to return the lot to the system.
    private void BeginTrim()
    {
        if (Volatile.Read(ref _trimsLeft) > 0)
        {
            return;
        }
        lock (_logic)
        {
            Server.TrimExcess();
        }
        Volatile.Write(ref _trimsLeft, _transport.Loops);
        for (var i = 0; i < _transport.Loops; i++)
        {
            Volatile.Write(ref _trimWanted[i * Stride], 1);
        }
    }

    private void TrimLoop(int loop)
    {
        Volatile.Write(ref _trimWanted[loop * Stride], 0);
        var started = Stopwatch.GetTimestamp();
        _transport.Trim(loop);
        Longest(ref _longestLoopTrimTicks, Stopwatch.GetTimestamp() - started);
        if (Interlocked.Decrement(ref _trimsLeft) == 0)
        {
            // Off the loops' threads: a loop waits only for the collection's pause, as every thread does.
            ThreadPool.UnsafeQueueUserWorkItem(_ => Collect(), null);
        }
    }

    private void Collect()
    {
        var heap = GC.GetTotalMemory(false);
        var workingSet = Environment.WorkingSet;
        // Aggressive: compacts and also decommits what the heap no longer uses, which an ordinary collection keeps.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var pause = info.PauseDurations.Length > 0 ? info.PauseDurations[0] : TimeSpan.Zero;
        Longest(ref _longestCollectTicks, (long)(pause.TotalSeconds * Stopwatch.Frequency));
        Interlocked.Increment(ref _trims);
        _log(string.Create(CultureInfo.InvariantCulture,
            $"memory: the intake fell back after a burst (peak {_trimmer.BurstPeak:0} datagrams/s); trimmed: heap {heap / 1048576.0:0.0} -> {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, working set {workingSet / 1048576.0:0.0} -> {Environment.WorkingSet / 1048576.0:0.0} MB, collection pause {pause.TotalMilliseconds:0.0} ms"));
    }

    private static void Longest(ref long longest, long ticks)
    {
        var seen = Interlocked.Read(ref longest);
        while (ticks > seen)
        {
            var was = Interlocked.CompareExchange(ref longest, ticks, seen);
            if (was == seen)
            {
                return;
            }
            seen = was;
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
