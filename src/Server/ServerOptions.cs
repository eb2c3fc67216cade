using System.Globalization;
using Plexon;
using Plexon.Server;
using Server.Web;

namespace Server;

/// <summary>The command line of the dedicated server and of its bots mode.</summary>
internal sealed class ServerOptions
{
    public const string Usage = """
        VessaServer: the Plexon room server of Vessa, and the studio's web endpoints beside it.

        Server (default: rooms and web endpoints):
          --port N                     UDP port (default 47810)
          --bind ADDR                  IPv4 address to bind (default 127.0.0.1; 0.0.0.0 for every interface)
          --app-id ID                  accepted application id; repeat for several (default vessa)
          --max-message-bytes N        largest client message (default 4096)
          --max-messages-per-second N  per client; the excess is dropped (default 120)
          --flood-seconds N            seconds over the rate before a disconnect (default 3)
          --max-buffered-calls N       buffered remote calls kept per player (default 64)
          --max-players N              players on the server (default 1000)
          --max-rooms N                rooms on the server (default 500)
          --timeout MS                 a silent client is dropped after this (default 2500)
          --max-pending N              connections not yet past the challenge, server-wide (default 100)
          --max-pending-per-address N  of those, from one IP address (default 8)
          --max-per-address N          connections from one IP address (default 16)
          --handshake-timeout MS       a connection that does not answer the challenge goes (default 3000)
          --max-views-per-player N     objects one player may have spawned (default 100)
          --max-replay-bytes N         spawns, values and buffered calls a room keeps for joiners (default 1048576)
          --max-joins-per-minute N     rooms one client may join or create in a minute (default 30)
          --max-outgoing-bytes N       unsent data for one client before it is dropped as not reading (default 4194304)
          --max-open-calls N           methods an owner may open to anyone's calls, per object (default 8)
          --log-queue-lines N          lines waiting for a slow log; the excess is dropped and counted (default 4096)
          --refusal-log-lines N        lines a second about refused connections; the rest are counted (default 5)
          --send-interval MS           what is due to a client goes out together this often; 0 sends at once (default 5)
          --relay-threads N            threads that receive and send, each on a socket of its own on the port
                                       (1 to 64; default half the cores, from 1 to 8)
          --status-interval S          seconds between status lines, 0 for none (default 5)
          --redis HOST:PORT            share one room directory with the other server processes on this Redis
                                       (default: none; this process alone serves its rooms)
          --public-address ADDR        where other processes send clients for this one's rooms
                                       (default: the bind address; 127.0.0.1 when binding 0.0.0.0)
          --directory-expiry MS        a process or room without a heartbeat leaves the directory after this (default 3000);
                                       a process three heartbeats late (each a sixth of it, at most 500 ms) gets no clients
          --no-rooms                   web endpoints only
          --no-web                     rooms only

        Web endpoints (statistics records posted to /zelto/recordStats.php, the latest listed at /zelto/stats):
          --web-port N                 TCP port (default 5080)
          --web-bind ADDR              IP address to bind (default 127.0.0.1; 0.0.0.0 for every interface)
          --stats-db PATH              SQLite file of the records, created if missing
                                       (default: stats.db in the user's data folder, beside the game's settings)
          --max-body-bytes N           largest request body; a larger one is refused (default 16384)
          --stats-burst N              records one address may post at once (default 60)
          --stats-per-minute N         records a minute from one address after that; more get 429 (default 120)
          --stats-addresses N          addresses whose rates are tracked; the rest share one rate (default 10000)
          --stats-max-bytes N          record text kept in the database; the oldest go first (default 67108864)
          --web-max-connections N      open connections at once; more are closed (default 1000)
          --max-web-connections-per-address N
                                       open connections from one address (an IPv6 host by its /64);
                                       more are closed at once (default 16)
          --web-header-timeout MS      a request's headers must arrive within this, or the connection is closed
                                       (default 5000)
          --web-keepalive-timeout MS   an idle connection between requests is closed after this (default 30000)
          --letters-kept N             bug-report letters kept; the oldest go first (default 10000)
          --letter-burst N             letters one address may send at once (default 5)
          --letters-per-minute N       letters a minute from one address after that; more get 429 (default 2)
          --letter-prefix-burst N      the same for one IPv4 /24 or IPv6 /64 together, at least --letter-burst (default 20)
          --letters-per-minute-from-prefix N
                                       and a minute, at least --letters-per-minute (default 6)

        Bots:
          --bots N                     run N bot players: named, winged players who walk, fly,
                                       wave and chat on the islands. Without --connect they serve
                                       rooms on --bind/--port themselves, or join the server (or
                                       the game) that already holds the port
          --connect HOST               server to connect the bots to instead
          --port N, --app-id ID        as above
          --game-version V             room version the bots announce (default 10, the game's;
                                       dev to meet a development build)
          --rate N                     serialisation ticks per second (default 10)
          --room-size N                player limit of rooms the bots create (default 20)
          --duration S                 stop after S seconds (default: run until Ctrl+C)

          --help                       this text
        """;

    /// <summary>
    /// Holds plain defaults until Parse replaces the whole object at its end, so nothing may rely
    /// on it while options are still being read.
    /// </summary>
    public ServerSettings Server { get; private set; } = new();
    public WebSettings Web { get; private set; } = new();
    public bool Rooms { get; private set; } = true;
    public bool WebEndpoints { get; private set; } = true;
    /// <summary>
    /// Zero means no bots mode. The option itself takes no less than 1, so giving it at all
    /// switches the mode.
    /// </summary>
    public int Bots { get; private set; }
    /// <summary>
    /// Matters without --connect too: it is where the bots go when the rooms are bound to every
    /// interface.
    /// </summary>
    public string Connect { get; private set; } = "127.0.0.1";
    /// <summary>
    /// Announced by the bots alone; the room server is not configured with it.
    /// </summary>
    public string GameVersion { get; private set; } = DefaultGameVersion;

    /// <summary>True when --connect named the bots' server: they then serve nothing themselves.</summary>
    public bool ConnectGiven { get; private set; }
    public int Rate { get; private set; } = 10;
    /// <summary>
    /// Handed to the rooms the bots create as their MaxPlayers; 0 is accepted and passed on as it
    /// is.
    /// </summary>
    public int RoomSize { get; private set; } = 20;
    /// <summary>
    /// Seconds, fractions included; 0 sets no timer, so the bots run until a signal comes.
    /// </summary>
    public double Duration { get; private set; }
    /// <summary>
    /// The caller looks at this before anything else is started.
    /// </summary>
    public bool Help { get; private set; }

    public static ServerOptions Parse(string[] args)
    {
        var options = new ServerOptions();
        var defaults = new ServerSettings();
        string bind = defaults.BindAddress;
        int port = defaults.Port, maxMessageBytes = defaults.MaxMessageBytes, maxRate = defaults.MaxMessagesPerSecond;
        int floodSeconds = defaults.FloodSecondsBeforeDisconnect, maxBuffered = defaults.MaxBufferedCallsPerPlayer;
        int maxPlayers = defaults.MaxPlayers, maxRooms = defaults.MaxRooms, timeout = defaults.DisconnectTimeoutMs;
        double statusInterval = defaults.StatusIntervalSeconds;
        int maxPending = defaults.MaxPendingConnections, maxPendingPerAddress = defaults.MaxPendingPerAddress;
        int maxPerAddress = defaults.MaxConnectionsPerAddress, handshakeTimeout = defaults.HandshakeTimeoutMs;
        int maxViews = defaults.MaxViewsPerPlayer, maxReplay = defaults.MaxReplayBytesPerRoom, maxJoins = defaults.MaxJoinsPerMinute;
        int maxOutgoing = defaults.MaxOutgoingBytesPerPeer, maxOpenCalls = defaults.MaxOpenCallsPerView;
        int logQueueLines = defaults.LogQueueLines, refusalLogLines = defaults.RefusalLogLinesPerSecond;
        int sendInterval = defaults.SendIntervalMs, relayThreads = defaults.RelayThreads;
        var appIds = new List<string>();
        string? redis = null, publicAddress = null;
        int directoryExpiry = defaults.DirectoryEntryMs;
        var webDefaults = new WebSettings();
        string webBind = webDefaults.BindAddress, statsDb = webDefaults.DatabasePath;
        int webPort = webDefaults.Port, maxBodyBytes = webDefaults.MaxBodyBytes;
        int statsBurst = webDefaults.RecordBurst, statsPerMinute = webDefaults.RecordsPerMinute, statsAddresses = webDefaults.MaxTrackedAddresses;
        long statsMaxBytes = webDefaults.MaxStoredBytes;
        int webConnections = webDefaults.MaxConnections, webPerAddress = webDefaults.MaxConnectionsPerAddress;
        int webHeaderTimeout = (int)webDefaults.RequestHeadersTimeout.TotalMilliseconds;
        int webKeepAlive = (int)webDefaults.KeepAliveTimeout.TotalMilliseconds, lettersKept = webDefaults.MaxStoredLetters;
        int letterBurst = webDefaults.LetterBurst, lettersPerMinute = webDefaults.LettersPerMinute;
        int letterPrefixBurst = webDefaults.LetterPrefixBurst, lettersPerMinuteFromPrefix = webDefaults.LettersPerMinuteFromPrefix;

        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{name} needs a value");
            int Int(int min) => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min
                ? v : throw new FormatException($"{name} needs a whole number of at least {min}");
            double Number() => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
                ? v : throw new FormatException($"{name} needs a number of at least 0");
            switch (name)
            {
                case "--port": port = Int(0); break;
                case "--bind": bind = Value(); break;
                case "--app-id": appIds.Add(Value()); break;
                case "--max-message-bytes": maxMessageBytes = Int(64); break;
                case "--max-messages-per-second": maxRate = Int(1); break;
                case "--flood-seconds": floodSeconds = Int(1); break;
                case "--max-buffered-calls": maxBuffered = Int(0); break;
                case "--max-players": maxPlayers = Int(1); break;
                case "--max-rooms": maxRooms = Int(1); break;
                case "--timeout": timeout = Int(100); break;
                case "--status-interval": statusInterval = Number(); break;
                case "--max-pending": maxPending = Int(1); break;
                case "--max-pending-per-address": maxPendingPerAddress = Int(1); break;
                case "--max-per-address": maxPerAddress = Int(1); break;
                case "--handshake-timeout": handshakeTimeout = Int(100); break;
                case "--max-views-per-player": maxViews = Int(1); break;
                case "--max-replay-bytes": maxReplay = Int(1024); break;
                case "--max-joins-per-minute": maxJoins = Int(1); break;
                case "--max-outgoing-bytes": maxOutgoing = Int(65536); break;
                case "--max-open-calls": maxOpenCalls = Int(0); break;
                case "--log-queue-lines": logQueueLines = Int(16); break;
                case "--refusal-log-lines": refusalLogLines = Int(0); break;
                case "--send-interval": sendInterval = Int(0); break;
                case "--relay-threads":
                    relayThreads = Int(1);
                    if (relayThreads > 64)
                    {
                        throw new FormatException($"{name} needs a whole number from 1 to 64");
                    }
                    break;
                case "--redis": redis = Value(); break;
                case "--public-address": publicAddress = Value(); break;
                case "--directory-expiry": directoryExpiry = Int(300); break;
                case "--no-rooms": options.Rooms = false; break;
                case "--no-web": options.WebEndpoints = false; break;
                case "--web-port": webPort = Int(0); break;
                case "--web-bind": webBind = Value(); break;
                case "--stats-db": statsDb = Value(); break;
                case "--max-body-bytes": maxBodyBytes = Int(64); break;
                case "--stats-burst": statsBurst = Int(1); break;
                case "--stats-per-minute": statsPerMinute = Int(1); break;
                case "--stats-addresses": statsAddresses = Int(1); break;
                case "--web-max-connections": webConnections = Int(1); break;
                case "--max-web-connections-per-address": webPerAddress = Int(1); break;
                case "--web-header-timeout": webHeaderTimeout = Int(100); break;
                case "--web-keepalive-timeout": webKeepAlive = Int(1000); break;
                case "--letters-kept": lettersKept = Int(1); break;
                case "--letter-burst": letterBurst = Int(1); break;
                case "--letters-per-minute": lettersPerMinute = Int(1); break;
                case "--letter-prefix-burst": letterPrefixBurst = Int(1); break;
                case "--letters-per-minute-from-prefix": lettersPerMinuteFromPrefix = Int(1); break;
                case "--stats-max-bytes":
                    statsMaxBytes = long.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b >= 1
                        ? b : throw new FormatException($"{name} needs a whole number of at least 1");
                    break;
                case "--bots": options.Bots = Int(1); break;
                case "--connect":
                    options.Connect = Value();
                    options.ConnectGiven = true;
                    break;
                case "--game-version": options.GameVersion = Value(); break;
                case "--rate": options.Rate = Int(1); break;
                case "--room-size": options.RoomSize = Int(0); break;
                case "--duration": options.Duration = Number(); break;
                case "--help" or "-h": options.Help = true; break;
                default: throw new FormatException($"unknown option {name}");
            }
        }
        if (!System.Net.IPAddress.TryParse(bind, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            throw new FormatException($"--bind needs an IPv4 address, not '{bind}'");
        }
        if (port > 65535)
        {
            throw new FormatException("--port needs a port number up to 65535");
        }
        if (redis is not null)
        {
            var colon = redis.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(redis.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var redisPort)
                || redisPort is < 1 or > 65535)
            {
                throw new FormatException($"--redis needs HOST:PORT, not '{redis}'");
            }
        }
        if (publicAddress is not null && (publicAddress.Length == 0 || publicAddress.Length > 253 || publicAddress.Any(char.IsWhiteSpace)))
        {
            throw new FormatException($"--public-address needs a host name or IP address, not '{publicAddress}'");
        }
        if (!System.Net.IPAddress.TryParse(webBind, out _))
        {
            throw new FormatException($"--web-bind needs an IP address, not '{webBind}'");
        }
        if (webPort > 65535)
        {
            throw new FormatException("--web-port needs a port number up to 65535");
        }
        if (string.IsNullOrWhiteSpace(statsDb))
        {
            throw new FormatException("--stats-db needs a file path");
        }
        if (statsMaxBytes < maxBodyBytes)
        {
            throw new FormatException("--stats-max-bytes needs room for at least one record of --max-body-bytes");
        }
        // A network's bucket smaller than one address's would make the address's limit a dead letter.
        if (letterPrefixBurst < letterBurst)
        {
            throw new FormatException("--letter-prefix-burst needs to be at least --letter-burst: a network's letters include each of its addresses'");
        }
        if (lettersPerMinuteFromPrefix < lettersPerMinute)
        {
            throw new FormatException("--letters-per-minute-from-prefix needs to be at least --letters-per-minute: a network's letters include each of its addresses'");
        }
        if (!options.Rooms && !options.WebEndpoints)
        {
            throw new FormatException("--no-rooms and --no-web leave nothing to serve");
        }
        options.Web = new WebSettings
        {
            BindAddress = webBind,
            Port = webPort,
            DatabasePath = statsDb,
            MaxBodyBytes = maxBodyBytes,
            RecordBurst = statsBurst,
            RecordsPerMinute = statsPerMinute,
            MaxTrackedAddresses = statsAddresses,
            MaxStoredBytes = statsMaxBytes,
            MaxConnections = webConnections,
            MaxConnectionsPerAddress = webPerAddress,
            RequestHeadersTimeout = TimeSpan.FromMilliseconds(webHeaderTimeout),
            KeepAliveTimeout = TimeSpan.FromMilliseconds(webKeepAlive),
            MaxStoredLetters = lettersKept,
            LetterBurst = letterBurst,
            LettersPerMinute = lettersPerMinute,
            LetterPrefixBurst = letterPrefixBurst,
            LettersPerMinuteFromPrefix = lettersPerMinuteFromPrefix,
        };
        options.Server = new ServerSettings
        {
            BindAddress = bind,
            Port = port,
            ApplicationIds = appIds.Count > 0 ? appIds : [DefaultApplicationId],
            MaxMessageBytes = maxMessageBytes,
            MaxMessagesPerSecond = maxRate,
            FloodSecondsBeforeDisconnect = floodSeconds,
            MaxBufferedCallsPerPlayer = maxBuffered,
            MaxPlayers = maxPlayers,
            MaxRooms = maxRooms,
            DisconnectTimeoutMs = timeout,
            StatusIntervalSeconds = statusInterval,
            MaxPendingConnections = maxPending,
            MaxPendingPerAddress = maxPendingPerAddress,
            MaxConnectionsPerAddress = maxPerAddress,
            HandshakeTimeoutMs = handshakeTimeout,
            MaxViewsPerPlayer = maxViews,
            MaxReplayBytesPerRoom = maxReplay,
            MaxJoinsPerMinute = maxJoins,
            MaxOutgoingBytesPerPeer = maxOutgoing,
            MaxOpenCallsPerView = maxOpenCalls,
            LogQueueLines = logQueueLines,
            RefusalLogLinesPerSecond = refusalLogLines,
            SendIntervalMs = sendInterval,
            RelayThreads = relayThreads,
            RedisEndpoint = redis,
            PublicAddress = publicAddress,
            DirectoryEntryMs = directoryExpiry,
        };
        return options;
    }

    public const string DefaultApplicationId = "vessa";

    /// <summary>The room version a release build of the game announces, so bots meet its players by default.</summary>
    public const string DefaultGameVersion = "10";

    /// <summary>
    /// Worked out anew at each read. With --connect the port is still the one from --port, which
    /// then means the port of that other server. When several ids are accepted, the bots use the
    /// first one given. The address chosen here also decides whether each bot can speak from a
    /// loopback address of its own, which happens only towards a loopback server.
    /// </summary>
    public ConnectionSettings BotConnection => new()
    {
        // Bots serving their own rooms reach them on the address they bound (loopback for every interface).
        ServerAddress = ConnectGiven || Server.BindAddress == "0.0.0.0" ? Connect : Server.BindAddress,
        Port = Server.Port,
        ApplicationId = Server.ApplicationIds[0],
    };
}
