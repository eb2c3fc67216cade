namespace Plexon;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the master: rooms can be joined or created.</summary>
    ConnectedToMaster,
    JoiningRoom,
    InRoom,
    LeavingRoom,
}
