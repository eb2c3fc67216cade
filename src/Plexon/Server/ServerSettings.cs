namespace Plexon.Server;

/// <summary>The server's address and limits. Each default is what the dedicated server uses unless told otherwise.</summary>
public sealed record ServerSettings
{
    /// <summary>IPv4 address to bind; loopback unless the operator opens the server to the network.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    public int Port { get; init; } = PlexonInfo.DefaultPort;

    /// <summary>Application ids whose clients are accepted; empty accepts any.</summary>
    public IReadOnlyList<string> ApplicationIds { get; init; } = [];

    /// <summary>Largest message a client may send; larger ones are dropped.</summary>
    public int MaxMessageBytes { get; init; } = 4096;

    /// <summary>Messages a client may send in one second; the excess is dropped and counted.</summary>
    public int MaxMessagesPerSecond { get; init; } = 120;

    /// <summary>Consecutive seconds over the message rate after which the client is disconnected.</summary>
    public int FloodSecondsBeforeDisconnect { get; init; } = 3;

    /// <summary>Buffered remote calls kept per player; later ones are still relayed but not kept.</summary>
    public int MaxBufferedCallsPerPlayer { get; init; } = 64;

    public int MaxPlayers { get; init; } = 1000;

    public int MaxRooms { get; init; } = 500;

    /// <summary>Size of each actor's block of view ids.</summary>
    public int ViewsPerActor { get; init; } = 1000;

    /// <summary>A client silent for this long is dropped; as the client's own, so that a killed player's figure goes as soon.</summary>
    public int DisconnectTimeoutMs { get; init; } = PlexonClientOptions.DefaultDisconnectTimeoutMs;

    /// <summary>
    /// How long a random join that finds no room waits while another client of the same version, just told there was
    /// none, creates one: joins a few milliseconds apart then meet in one room instead of creating two.
    /// </summary>
    public int RandomJoinWaitMs { get; init; } = 1000;

    /// <summary>
    /// Connections that have not yet answered the server's challenge, server-wide: they hold no player place, and
    /// one that does not answer within <see cref="HandshakeTimeoutMs"/> is dropped.
    /// </summary>
    public int MaxPendingConnections { get; init; } = 100;

    /// <summary>Unanswered connections from one IP address.</summary>
    public int MaxPendingPerAddress { get; init; } = 8;

    /// <summary>Connections from one IP address, answered or not: a few copies on one machine or a LAN behind one router.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 16;

    /// <summary>How long a new connection has to answer the challenge before its place goes.</summary>
    public int HandshakeTimeoutMs { get; init; } = 3000;

    /// <summary>Objects one player may have spawned in its room at a time.</summary>
    public int MaxViewsPerPlayer { get; init; } = 100;

    /// <summary>
    /// Bytes a room keeps to replay to a joiner: its spawns, the latest values of its views and its buffered calls.
    /// What would pass it is still relayed to the players present, but not kept.
    /// </summary>
    public int MaxReplayBytesPerRoom { get; init; } = 1 << 20;

    /// <summary>Rooms one client may join or create in a minute.</summary>
    public int MaxJoinsPerMinute { get; init; } = 30;

    /// <summary>A client whose unsent reliable data passes this is disconnected: it is not reading what it is sent.</summary>
    public int MaxOutgoingBytesPerPeer { get; init; } = 4 << 20;

    /// <summary>Methods the owner of one view may open to calls from anyone.</summary>
    public int MaxOpenCallsPerView { get; init; } = 8;

    /// <summary>Log lines waiting for a slow log; beyond it lines are dropped and counted.</summary>
    public int LogQueueLines { get; init; } = 4096;

    /// <summary>Lines a second about refused or unanswered connections, which anyone can cause; the rest are counted.</summary>
    public int RefusalLogLinesPerSecond { get; init; } = 5;

    /// <summary>HOST:PORT of the Redis that several server processes share as their room directory; null: this process alone.</summary>
    public string? RedisEndpoint { get; init; }

    /// <summary>The address other processes send clients to for this process's rooms; null: the bind address.</summary>
    public string? PublicAddress { get; init; }

    /// <summary>How long this process and its rooms stay in the shared directory without a heartbeat (sent three times as often).</summary>
    public int DirectoryEntryMs { get; init; } = 3000;

    /// <summary>
    /// Milliseconds between two sends to a client: what is due to it in between goes out together, in as few
    /// datagrams as it fills. Costs up to this much latency (half on average); 0 sends after every receive.
    /// </summary>
    public int SendIntervalMs { get; init; } = 5;

    /// <summary>
    /// Threads that receive and send, each on a socket of its own on the port, the kernel keeping each client on one:
    /// the system calls of a busy server spread over them while the room logic runs on one at a time. 1 is one loop
    /// and one socket; the default grows with the machine's cores.
    /// </summary>
    public int RelayThreads { get; init; } = DefaultRelayThreads;

    /// <summary>Half the cores, from 1 to 8: the senders' system calls are most of a busy server's work; more than 8 wait for the logic's lock.</summary>
    public static int DefaultRelayThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Seconds between status lines in the log; 0 for none.</summary>
    public double StatusIntervalSeconds { get; init; } = 5;

    /// <summary>The first actor number of a new room; tests start near the highest to see the numbers come round.</summary>
    internal int FirstActorNumber { get; init; } = 1;

    internal bool AcceptsApplication(string applicationId)
    {
        if (ApplicationIds.Count == 0)
        {
            return true;
        }
        foreach (var id in ApplicationIds)
        {
            if (string.Equals(id, applicationId, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
