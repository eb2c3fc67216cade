using Plexon.Transport;

namespace Plexon;

/// <summary>How a <see cref="PlexonClient"/> runs; the defaults suit the game.</summary>
public sealed class PlexonClientOptions
{
    /// <summary>Serialisation ticks per second.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>The clock the ticks follow; tests give a manual one.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Makes the connection; LiteNetLib over UDP unless a test gives another.</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }

    /// <summary>
    /// 2.5 s: with keep-alives every 0.5 s a dead server is noticed soon enough for a host change to pass in a few
    /// seconds, while a lossy Wi-Fi that drops a few packets in a row, or stalls for a second, keeps its player.
    /// </summary>
    public const int DefaultDisconnectTimeoutMs = 2500;

    /// <summary>A server silent for this long counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = DefaultDisconnectTimeoutMs;

    /// <summary>Messages longer than this are not sent (the server would drop them).</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    /// <summary>Whether settings that name no server start one in this process.</summary>
    public bool AllowEmbeddedServer { get; set; } = true;
}
