namespace Plexon;

/// <summary>The room service's protocol identity.</summary>
public static class PlexonInfo
{
    public const string Name = "Plexon";

    /// <summary>Raised whenever the wire format changes; client and server must agree.</summary>
    public const byte ProtocolVersion = 6;

    /// <summary>UDP port used when the settings name none.</summary>
    public const int DefaultPort = 47810;
}
