namespace Plexon;

/// <summary>Who runs a remote call. Buffered calls are also kept by the server for players who join later.</summary>
public enum RpcTarget
{
    /// <summary>This client at once, then every other peer of the room.</summary>
    All,
    Others,
    AllBuffered,
    OthersBuffered,
}
