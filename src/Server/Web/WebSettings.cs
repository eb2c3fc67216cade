namespace Server.Web;

/// <summary>Where the studio's web endpoints listen, where they keep the records, and how much they take.</summary>
internal sealed class WebSettings
{
    /// <summary>The game's default statistics host names this port.</summary>
    public const int DefaultPort = 5080;
    public const int DefaultMaxBodyBytes = 16 * 1024;
    public const string DatabaseFileName = "stats.db";

    // The game posts a record at each scene change and chat line, one after the other: a player never comes near
    // these, a few players behind one address neither, while a script posting without pause is held to a trickle.
    public const int DefaultRecordsPerMinute = 120;
    public const int DefaultRecordBurst = 60;
    public const int DefaultMaxTrackedAddresses = 10_000;
    public const int DefaultMaxConnections = 1000;

    // A game holds a connection or two at a time and a few players behind one router stay well under this,
    // while one sender can hold no more than a sixtieth of the connections.
    public const int DefaultMaxConnectionsPerAddress = 16;

    /// <summary>The game sends its headers in one go; a sender dribbling them holds a connection no longer than this.</summary>
    public static readonly TimeSpan DefaultRequestHeadersTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// An idle kept-alive connection is closed after this: the game asks again within seconds when it asks at all,
    /// and the framework's two minutes let a sender hold its connections idle four times as long.
    /// </summary>
    public static readonly TimeSpan DefaultKeepAliveTimeout = TimeSpan.FromSeconds(30);

    /// <summary>64 MiB of record text: about a million of the game's records.</summary>
    public const long DefaultMaxStoredBytes = 64L * 1024 * 1024;

    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>0 takes any free port; <see cref="StudioWeb.Port"/> tells which.</summary>
    public int Port { get; init; } = DefaultPort;

    public string DatabasePath { get; init; } = Path.Combine(DefaultDataFolder(), DatabaseFileName);
    public int MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Posts one remote address may make a minute once its burst is spent; more are answered 429.</summary>
    public int RecordsPerMinute { get; init; } = DefaultRecordsPerMinute;

    /// <summary>Posts one remote address may make at once.</summary>
    public int RecordBurst { get; init; } = DefaultRecordBurst;

    /// <summary>Addresses whose rates are tracked; beyond them new addresses share one bucket.</summary>
    public int MaxTrackedAddresses { get; init; } = DefaultMaxTrackedAddresses;

    /// <summary>Record text kept in the database; the oldest records are dropped to stay under it.</summary>
    public long MaxStoredBytes { get; init; } = DefaultMaxStoredBytes;

    /// <summary>Open connections at once; more are closed as they arrive, so idle sockets cannot pile up.</summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;

    /// <summary>Connections one remote address (an IPv6 host by its /64) may hold open; more are closed as they arrive.</summary>
    public int MaxConnectionsPerAddress { get; init; } = DefaultMaxConnectionsPerAddress;

    /// <summary>How long a request's headers may take to arrive before the connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = DefaultRequestHeadersTimeout;

    /// <summary>How long a connection may stay open, idle, between two requests.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = DefaultKeepAliveTimeout;

    /// <summary>Bug-report letters kept; past them the oldest are dropped to make room.</summary>
    public int MaxStoredLetters { get; init; } = StudioServices.DefaultMaxStoredLetters;

    /// <summary>Letters one address may send at once, and a minute once that is spent.</summary>
    public int LetterBurst { get; init; } = StudioServices.LetterBurst;
    public int LettersPerMinute { get; init; } = StudioServices.LettersPerMinute;

    /// <summary>The same for one IPv4 /24 or IPv6 /64 together.</summary>
    public int LetterPrefixBurst { get; init; } = StudioServices.LetterPrefixBurst;
    public int LettersPerMinuteFromPrefix { get; init; } = StudioServices.LettersPerMinuteFromPrefix;

    /// <summary>The rate limit's clock; tests move it by hand.</summary>
    internal TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The game's data folder: %LOCALAPPDATA%\Vessa on Windows, $XDG_DATA_HOME/vessa or ~/.local/share/vessa elsewhere.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Vessa");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "vessa");
    }
}
