namespace Plexon;

/// <summary>Where and as what a client connects; the game keeps these in its stored settings.</summary>
public sealed class ConnectionSettings
{
    /// <summary>Host name or address of the server; empty to run the server inside this process on loopback.</summary>
    public string? ServerAddress { get; set; }

    public int Port { get; set; } = PlexonInfo.DefaultPort;

    /// <summary>The server accepts only the application ids it was started with.</summary>
    public string ApplicationId { get; set; } = "";

    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(ServerAddress);
}
