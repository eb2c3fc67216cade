using System.Diagnostics;
using System.Globalization;
using System.Net;
using Plexon.Transport;

namespace Plexon.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> on a UDP port: one loop that polls, relays and flushes, on the calling thread
/// (<see cref="Run"/>) or on a thread of its own (<see cref="StartBackground"/>). The log callback is called on a
/// log thread of the host's own, one line at a time, so a slow log never holds up the relay.
/// </summary>
public sealed class ServerHost : IDisposable
{
    /// <summary>
    /// Longest wait for traffic with nobody connected: how often pending time-outs run then. With clients the loop
    /// wakes at every send interval, as resends and acknowledgements go out then.
    /// </summary>
    internal const int IdleWaitMilliseconds = 100;

    /// <summary>The name of the loop's thread when it runs in the background: how benchmarks find its CPU time.</summary>
    public const string ThreadName = "Plexon server";

    private readonly LiteNetServerTransport _transport;
    private readonly LogQueue _logQueue;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;
    private int _stopped;
    private int _started;
    private long _loopAllocated;
    private long _loopBusyTicks;

    private ServerHost(ServerSettings settings, LiteNetServerTransport transport, Action<string> log)
    {
        Settings = settings;
        _transport = transport;
        _logQueue = new LogQueue(log, settings.LogQueueLines);
        _log = _logQueue.Add;
        Directory = settings.RedisEndpoint is null
            ? new LocalRoomDirectory()
            : new RedisRoomDirectory(settings.RedisEndpoint, settings.DirectoryEntryMs, settings.RandomJoinWaitMs, _log);
        Server = new RoomServer(settings, transport, _log, directory: Directory) { HoldFrames = true };
    }

    /// <summary>Where this process's rooms are listed: its own, or a directory shared with other processes.</summary>
    public IRoomDirectory Directory { get; }

    public ServerSettings Settings { get; }

    /// <summary>The room logic; touch it only from the loop's thread.</summary>
    public RoomServer Server { get; }

    public int Port => _transport.Port;

    /// <summary>Where clients from other processes are sent to reach this one.</summary>
    public string PublicAddress => Settings.PublicAddress ?? (Settings.BindAddress == "0.0.0.0" ? "127.0.0.1" : Settings.BindAddress);

    public bool IsRunning => Volatile.Read(ref _stopped) == 0;

    /// <summary>Bytes allocated on the loop's thread since it started; how benchmarks see allocation per relayed message.</summary>
    public long LoopAllocatedBytes => Volatile.Read(ref _loopAllocated);

    /// <summary>Stopwatch ticks the loop spent polling, relaying and sending, not waiting: how benchmarks see its load.</summary>
    public long LoopBusyTicks => Volatile.Read(ref _loopBusyTicks);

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
        if (!LiteNetServerTransport.TryStart(address, settings.Port, settings.DisconnectTimeoutMs, largestMessage, out var transport))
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

    /// <summary>Runs the loop until the token or <see cref="Stop"/> ends it, then closes every connection.</summary>
    public void Run(CancellationToken token)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            throw new InvalidOperationException("The server loop is already running.");
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, _stop.Token);
        _log($"Plexon server listening on {Settings.BindAddress}:{Port} (UDP)");
        Directory.Start(PublicAddress, Port);
        var statusTicks = (long)(Settings.StatusIntervalSeconds * Stopwatch.Frequency);
        var nextStatus = Stopwatch.GetTimestamp() + statusTicks;
        var lastIn = 0L;
        var lastOut = 0L;
        var lastDropped = 0L;
        var interval = Stopwatch.Frequency * Math.Max(0, Settings.SendIntervalMs) / 1000;
        var idleWait = Stopwatch.Frequency * IdleWaitMilliseconds / 1000;
        var nextSend = Stopwatch.GetTimestamp();
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            while (!linked.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                var sent = false;
                try
                {
                    _transport.Poll(Server);
                    // Sends, resends, acknowledgements and time-outs at the interval, not on every receive: each
                    // pass over the peers costs, and what is due to a peer meanwhile goes in one datagram.
                    if (Stopwatch.GetTimestamp() >= nextSend)
                    {
                        Server.SendFrames();
                        _transport.Flush();
                        sent = true;
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The room logic catches its own faults; one of the transport's must not end the server either.
                    Server.Counters.HandlerFaults++;
                    _log($"the transport failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}; serving on");
                }
                var now = Stopwatch.GetTimestamp();
                if (sent)
                {
                    nextSend += interval;
                    if (nextSend <= now)
                    {
                        nextSend = now + interval;
                    }
                }
                Volatile.Write(ref _loopBusyTicks, _loopBusyTicks + now - started);
                Volatile.Write(ref _loopAllocated, GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
                if (statusTicks > 0 && now >= nextStatus)
                {
                    var seconds = Settings.StatusIntervalSeconds;
                    var c = Server.Counters;
                    _log(string.Create(CultureInfo.InvariantCulture,
                        $"status: {Server.ClientCount} clients, {Server.RoomCount} rooms, {(c.MessagesIn - lastIn) / seconds:0} msg/s in, {(c.MessagesOut - lastOut) / seconds:0} msg/s out, {c.Dropped - lastDropped} dropped, {Server.PendingCount} unanswered, {DroppedLogLines} log lines lost; {Directory.Describe()}"));
                    (lastIn, lastOut, lastDropped) = (c.MessagesIn, c.MessagesOut, c.Dropped);
                    nextStatus += statusTicks;
                }
                // Waits on the socket, never on a timer, so a message that arrives is handled at once rather than
                // after the rest of a sleep; with nobody connected it waits long, so an idle server costs nothing.
                // With no interval it sends after every receive and waits a millisecond at most, for resends.
                var until = !_transport.HasPeers ? Math.Max(nextSend, now + idleWait) : interval > 0 ? nextSend : now + Stopwatch.Frequency / 1000;
                if (statusTicks > 0)
                {
                    until = Math.Min(until, nextStatus);
                }
                // A directory answer does not wake the socket: while one is awaited, look for it every millisecond.
                if (Server.DirectoryRequests > 0)
                {
                    until = Math.Min(until, now + Stopwatch.Frequency / 1000);
                }
                var wait = until - now;
                if (wait > 0)
                {
                    _transport.WaitForTraffic((int)Math.Min(wait * 1_000_000 / Stopwatch.Frequency, int.MaxValue));
                }
            }
        }
        finally
        {
            Server.Shutdown();
            _transport.Flush();
            Directory.Dispose();
            _transport.Dispose();
            Volatile.Write(ref _stopped, 1);
            _log("Plexon server stopped");
            _logQueue.Dispose();
        }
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
