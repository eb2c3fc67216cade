using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using StackExchange.Redis;

namespace Plexon.Server;

/// <summary>
/// The room directory that several server processes share on one Redis. The relay thread only queues requests; a
/// worker of its own sends them, in order, and the answers come back through <see cref="TryTakeResult"/>. While
/// Redis cannot be reached the requests fail as <see cref="DirectoryAnswer.Unavailable"/> and the heartbeat keeps
/// trying: when Redis is back the heartbeat writes this process and its rooms again.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>Requests waiting for the worker; past it a request fails at once rather than grow the queue.</summary>
    public const int MaxQueuedRequests = 10_000;

    private readonly string _endpoint;
    private readonly string _prefix;
    private readonly int _entryMs;
    private readonly int _creatorWaitMs;
    private readonly Action<string> _log;
    private readonly Channel<Func<IDatabase?, Task>> _requests =
        Channel.CreateBounded<Func<IDatabase?, Task>>(new BoundedChannelOptions(MaxQueuedRequests) { SingleReader = true });
    private readonly ConcurrentQueue<DirectoryResult> _results = new();
    // Answers are handed on in the order their calls reached Redis, which ran them in that order: replies complete
    // on pool threads in any order, and a join told "here" must not overtake the create of its room.
    private readonly Dictionary<long, DirectoryResult?> _finished = [];
    private long _dispatched;
    private long _released;
    private readonly CancellationTokenSource _stop = new();
    private ConnectionMultiplexer? _redis;
    private Task? _worker;
    private string _address = "";
    private int _port;
    private int _liveProcesses;
    private int _lostRooms;
    private volatile bool _reachable;
    private volatile bool _answered;
    private long _failures;

    /// <param name="endpoint">HOST:PORT of the Redis.</param>
    /// <param name="entryMs">How long an entry lives without a heartbeat: a process killed without a word is gone from the directory after it.</param>
    /// <param name="creatorWaitMs">How long other random joins of a version wait for a client told to create a room.</param>
    /// <param name="prefix">Key prefix; worlds on one Redis keep apart by it.</param>
    public RedisRoomDirectory(string endpoint, int entryMs, int creatorWaitMs, Action<string>? log = null, string prefix = "plexon:")
    {
        _endpoint = endpoint;
        _entryMs = Math.Max(300, entryMs);
        _creatorWaitMs = Math.Max(1, creatorWaitMs);
        _log = log ?? (_ => { });
        _prefix = prefix;
        ProcessId = Guid.NewGuid().ToString("N")[..12];
    }

    public bool IsShared => true;

    /// <summary>Often enough that a process which stopped beating is passed over well before its entries expire.</summary>
    public int ReportIntervalMs => Math.Clamp(_entryMs / 6, 50, 500);

    /// <summary>A heartbeat older than this: the process may be dead, and no client is sent there.</summary>
    private int LateMs => ReportIntervalMs * 3;

    /// <summary>This process's id in the directory.</summary>
    public string ProcessId { get; }

    /// <summary>Whether the last call to Redis succeeded.</summary>
    public bool IsReachable => _reachable;

    /// <summary>Live processes the last heartbeat counted, this one included.</summary>
    public int LiveProcesses => Volatile.Read(ref _liveProcesses);

    public string Describe() => !_answered && Interlocked.Read(ref _failures) == 0
        ? $"directory redis {_endpoint} connecting"
        : _reachable
        ? $"directory redis {_endpoint} up, {LiveProcesses} processes{(Volatile.Read(ref _lostRooms) > 0 ? $", {_lostRooms} room names held elsewhere" : "")}"
        : $"directory redis {_endpoint} unreachable ({Interlocked.Read(ref _failures)} failed calls), retrying";

    public void Start(string publicAddress, int port)
    {
        if (_worker is not null)
        {
            throw new InvalidOperationException("The directory is already started.");
        }
        _address = publicAddress;
        _port = port;
        _worker = Task.Run(RunAsync);
    }

    public void RequestJoinRandom(long ticket, string matchKey)
    {
        var seat = NewSeat();
        var secret = NewSecret(out var hash);
        Queue(ticket, db => db.ScriptEvaluateAsync(DirectoryScripts.JoinRandom, null,
            [_prefix, matchKey, ProcessId, seat, _entryMs * 2, _creatorWaitMs, LateMs, hash]), result =>
        {
            var parts = (RedisResult[])result!;
            return (string)parts[0]! switch
            {
                "here" => new DirectoryResult(ticket, DirectoryAnswer.JoinHere, (string)parts[1]!),
                "elsewhere" => new DirectoryResult(ticket, DirectoryAnswer.JoinElsewhere, (string)parts[1]!, (string)parts[2]!,
                    int.Parse((string)parts[3]!, CultureInfo.InvariantCulture), seat, SeatSecret: secret),
                "wait" => new DirectoryResult(ticket, DirectoryAnswer.Wait),
                _ => new DirectoryResult(ticket, DirectoryAnswer.NoRoom, Seat: seat),
            };
        });
    }

    public void RequestCreate(long ticket, string matchKey, string name, int maxPlayers, bool isOpen, long creatorSeat)
    {
        var seat = NewSeat();
        var secret = NewSecret(out var hash);
        Queue(ticket, db => db.ScriptEvaluateAsync(DirectoryScripts.Create, null,
            [_prefix, matchKey, name, ProcessId, Math.Max(0, maxPlayers), isOpen ? 1 : 0, _entryMs, creatorSeat, seat, _entryMs * 2, LateMs,
             _creatorWaitMs, hash]), result =>
        {
            var parts = (RedisResult[])result!;
            return (string)parts[0]! switch
            {
                "created" => new DirectoryResult(ticket, DirectoryAnswer.Created, (string)parts[1]!),
                "elsewhere" => new DirectoryResult(ticket, DirectoryAnswer.CreatedElsewhere, (string)parts[1]!, (string)parts[2]!,
                    int.Parse((string)parts[3]!, CultureInfo.InvariantCulture), seat, SeatSecret: secret),
                _ => new DirectoryResult(ticket, DirectoryAnswer.NameTaken, name),
            };
        });
    }

    public void RequestClaim(long ticket, string matchKey, string name, long seat, ReadOnlySpan<byte> secret)
    {
        var hash = SecretHash(secret);
        Queue(ticket, db => db.ScriptEvaluateAsync(DirectoryScripts.Claim, null, [_prefix, matchKey, name, seat, ProcessId, _entryMs, hash]), result =>
        {
            var parts = (RedisResult[])result!;
            return (int)parts[0] switch
            {
                1 => new DirectoryResult(ticket, DirectoryAnswer.Claimed, name),
                2 => new DirectoryResult(ticket, DirectoryAnswer.ClaimedNew, name, MaxPlayers: (int)parts[1], IsOpen: (int)parts[2] == 1),
                3 => new DirectoryResult(ticket, DirectoryAnswer.WrongSecret, name),
                _ => new DirectoryResult(ticket, DirectoryAnswer.NotClaimed, name),
            };
        });
    }

    public void PlayerLeft(string matchKey, string name) =>
        Queue(0, db => db.ScriptEvaluateAsync(DirectoryScripts.Leave, null, [_prefix, matchKey, name]), null);

    public void RoomClosed(string matchKey, string name) =>
        Queue(0, db => db.ScriptEvaluateAsync(DirectoryScripts.Close, null, [_prefix, matchKey, name, ProcessId]), null);

    public void Report(int clients, bool full, IReadOnlyList<DirectoryRoom> rooms)
    {
        var values = new RedisValue[8 + rooms.Count * 5];
        values[0] = _prefix;
        values[1] = ProcessId;
        values[2] = _address;
        values[3] = _port;
        values[4] = clients;
        values[5] = _entryMs;
        values[6] = rooms.Count;
        values[7] = full ? 1 : 0;
        for (var i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            values[8 + 5 * i] = room.MatchKey;
            values[9 + 5 * i] = room.Name;
            values[10 + 5 * i] = Math.Max(0, room.MaxPlayers);
            values[11 + 5 * i] = room.IsOpen ? 1 : 0;
            values[12 + 5 * i] = room.Players;
        }
        // Queued behind the requests before it, so a room closed before this report is not written back.
        Queue(0, db => db.ScriptEvaluateAsync(DirectoryScripts.Heartbeat, null, values), result =>
        {
            var parts = (RedisResult[])result!;
            Volatile.Write(ref _liveProcesses, (int)parts[0]);
            var lost = (int)parts[1];
            if (lost > 0 && Interlocked.Exchange(ref _lostRooms, lost) != lost)
            {
                _log($"directory: {lost} of this process's rooms have names another process took while Redis was away; they are not listed");
            }
            else if (lost == 0)
            {
                Volatile.Write(ref _lostRooms, 0);
            }
            return null;
        });
    }

    public bool TryTakeResult(out DirectoryResult result) => _results.TryDequeue(out result);

    /// <summary>Takes this process and its rooms out of the directory (briefly waiting), then closes the connection.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _requests.Writer.TryComplete();
        try
        {
            _worker?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Cancel();
        var redis = _redis;
        if (redis is { IsConnected: true })
        {
            try
            {
                // The relay has stopped: this wait holds up nothing but the process's exit, for at most the sync time-out.
                redis.GetDatabase().ScriptEvaluate(DirectoryScripts.Unregister, null, [_prefix, ProcessId]);
                _log("directory: this process and its rooms are taken out of the directory");
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                _log($"directory: could not take this process out ({e.GetType().Name}); its entries expire in {_entryMs} ms");
            }
        }
        redis?.Dispose();
    }

    private void Queue(long ticket, Func<IDatabase, Task<RedisResult>> call, Func<RedisResult, DirectoryResult?>? answer)
    {
        Func<IDatabase?, Task> request = async db =>
        {
            // Taken on the worker, which starts the calls one by one: the order Redis sees them in.
            var order = ticket != 0 ? ++_dispatched : 0;
            DirectoryResult? result = new DirectoryResult(ticket, DirectoryAnswer.Unavailable);
            // While the connection is down a call would wait out its time-out; the relay gets its answer now.
            if (db is null || !db.Multiplexer.IsConnected)
            {
                MarkReachable(false, null);
            }
            else
            {
                try
                {
                    var reply = await call(db).ConfigureAwait(false);
                    _answered = true;
                    MarkReachable(true, null);
                    result = answer?.Invoke(reply);
                }
                catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
                {
                    MarkReachable(false, e);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // An answer this code did not expect: the client still gets one, so no join waits for ever.
                    _log($"directory: an answer could not be read: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
                }
            }
            if (ticket != 0)
            {
                Release(order, result);
            }
        };
        if (!_requests.Writer.TryWrite(request) && ticket != 0)
        {
            _results.Enqueue(new DirectoryResult(ticket, DirectoryAnswer.Unavailable));
        }
    }

    private void Release(long order, DirectoryResult? result)
    {
        lock (_finished)
        {
            _finished[order] = result;
            while (_finished.Remove(_released + 1, out var next))
            {
                _released++;
                if (next is { } r)
                {
                    _results.Enqueue(r);
                }
            }
        }
    }

    private void MarkReachable(bool reachable, Exception? e)
    {
        if (!reachable)
        {
            Interlocked.Increment(ref _failures);
        }
        if (_reachable == reachable)
        {
            return;
        }
        _reachable = reachable;
        _log(reachable
            ? $"directory: Redis {_endpoint} reached; this process and its rooms are registered"
            : $"directory: Redis {_endpoint} unreachable ({(e is null ? "not connected" : $"{e.GetType().Name}: {LogText.Escape(e.Message, 200)}")}); rooms here keep running, new rooms are matched on this process alone until it is back");
    }

    private async Task RunAsync()
    {
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            AsyncTimeout = 2000,
            SyncTimeout = 2000,
            ConnectRetry = 1,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "plexon-" + ProcessId,
        };
        options.EndPoints.Add(_endpoint);
        try
        {
            _redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            MarkReachable(false, e);
            _log($"directory: cannot use Redis at '{LogText.Escape(_endpoint)}': {LogText.Escape(e.Message, 200)}");
            // Every request fails from here on, answered at once.
            await foreach (var request in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await request(null).ConfigureAwait(false);
            }
            return;
        }
        var db = _redis.GetDatabase();
        var inFlight = new List<Task>();
        await foreach (var request in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            // Sent in order on one connection, so Redis runs them in order; the worker does not wait for each answer.
            inFlight.Add(request(db));
            if (inFlight.Count >= 256 || _requests.Reader.Count == 0)
            {
                inFlight.RemoveAll(t => t.IsCompleted);
            }
        }
        await Task.WhenAll(inFlight).ConfigureAwait(false);
    }

    /// <summary>
    /// A held place's secret, fresh for every place, and the hash of it that Redis keeps: the secret itself never
    /// leaves this process but in the redirect to its client.
    /// </summary>
    private static byte[] NewSecret(out string hash)
    {
        var secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(Protocol.Handshake.SeatSecretBytes);
        hash = SecretHash(secret);
        return secret;
    }

    // The secret is 256 random bits: a plain hash of it cannot be turned back or guessed from Redis.
    private static string SecretHash(ReadOnlySpan<byte> secret) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(secret));

    private static long NewSeat()
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes) & long.MaxValue;
    }
}
