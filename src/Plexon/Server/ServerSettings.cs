namespace Plexon.Server;

/// <summary>The server's address and limits. Each default is what the dedicated server uses unless told otherwise.</summary>
public sealed class ServerSettings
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

    /// <summary>A client silent for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// How long a random join that finds no room waits while another client of the same version, just told there was
    /// none, creates one: joins a few milliseconds apart then meet in one room instead of creating two.
    /// </summary>
    public int RandomJoinWaitMs { get; init; } = 1000;

    /// <summary>Seconds between status lines in the log; 0 for none.</summary>
    public double StatusIntervalSeconds { get; init; } = 5;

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
